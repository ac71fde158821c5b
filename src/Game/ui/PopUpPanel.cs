/*
 * Fills one reusable dialog from a view model and reports the player's answer. ShowAsInfo and
 * ShowAsConfirmation assign MViewModel, whose setter writes the texts and rewires the button
 * slots, and then call Show. A press goes through OnClickButton, which starts hiding the dialog
 * before it runs the answer's callback.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.UI;

/// <summary>The game's one message dialog: a title, a message and up to as many buttons as it has slots.</summary>
public class PopUpPanel : ShowHidable
{
    /// <summary>What the dialog shows.</summary>
    public struct ViewModel
    {
        public string Title;
        public string Message;
        public Button[]? Buttons;

        /// <summary>One button of the dialog.</summary>
        public struct Button
        {
            public string Title;
            public Action? Callback;
        }
    }

    public UiText? _titleTxt;
    public UiText? _messageTxt;
    /// <summary>
    /// The slots in display order; their number caps the buttons a view model may have, so a
    /// confirmation needs at least two.
    /// </summary>
    public List<UiButton> _buttons = new();
    private ViewModel _mViewModel;

    public ViewModel MViewModel
    {
        get => _mViewModel;
        set
        {
            int n = value.Buttons?.Length ?? 0;
            // Checked before any widget is touched, so a rejected view model leaves the dialog as
            // it was.
            if (_buttons.Count < n) throw new InvalidOperationException("Too Many Buttons");
            if (_titleTxt != null) _titleTxt.Text = value.Title ?? "";
            if (_messageTxt != null) _messageTxt.Text = value.Message ?? "";
            // Runs over all slots, not just n, to switch off those left from an earlier dialog.
            // With three slots and two buttons, slots 0 and 1 are on, 2 is off and the focus
            // starts at 1.
            for (int i = 0; i < _buttons.Count; i++)
            {
                var b = _buttons[i];
                b.SceneObject.SetActive(i < n);
                // The last answer (Yes, or the one Ok) is where the keyboard starts.
                var focus = b.GetComponent<UiFocusable>();
                if (focus != null) focus.Primary = i == n - 1;
                if (i >= n) continue;
                var entry = value.Buttons![i];
                // Slots are reused, so without this an earlier dialog's callback would run along
                // with the new one.
                b.RemoveAllListeners();
                var callback = entry.Callback;
                b.AddListener(() => OnClickButton(callback));
                var label = b.Label;
                if (label != null) label.Text = entry.Title ?? "";
            }
            _mViewModel = value;
        }
    }

    private void OnClickButton(Action? action)
    {
        // Hide only starts the animation when there is an animator, so the action runs at once
        // rather than after the fade.
        Hide(true, null);
        action?.Invoke();
    }

    public void ShowAsInfo(string title, string message, Action? onClose)
    {
        MViewModel = new ViewModel
        {
            Title = title,
            Message = message,
            Buttons = new[] { new ViewModel.Button { Title = "Ok", Callback = () => onClose?.Invoke() } },
        };
        Show(true, null);
    }

    public void ShowAsConfirmation(string title, string message, Action<bool>? callback)
    {
        // Yes stays last because the setter gives the last button the starting focus. A null
        // callback makes both answers simply close the dialog.
        MViewModel = new ViewModel
        {
            Title = title,
            Message = message,
            Buttons = new[]
            {
                new ViewModel.Button { Title = "No", Callback = () => callback?.Invoke(false) },
                new ViewModel.Button { Title = "Yes", Callback = () => callback?.Invoke(true) },
            },
        };
        Show(true, null);
    }

    public override void Show(bool animate, Action? completed) => base.Show(animate, completed);

    public override void Hide(bool animate, Action? completed) => base.Hide(animate, completed);
}
