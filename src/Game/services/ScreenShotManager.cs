using System.Collections;
using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Services;

/// <summary>The C key saves a screenshot into the "screenshots" folder of the game's data folder and says so.</summary>
public class ScreenShotManager : Singleton<ScreenShotManager>
{
    public const string NameFormat = "Screenshot_{0:yyyyMMdd_Hmmss}.png";
    public const string CapturedLogLine = "Screen Shot Captured";
    public const string FolderName = "screenshots";

    private readonly List<string> _pending = new();

    /// <summary>The local time that names the file; tests set their own.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The file name for a capture at <paramref name="time"/>, e.g. Screenshot_20240131_90507.png.</summary>
    public static string FileName(DateTime time) => string.Format(CultureInfo.InvariantCulture, NameFormat, time);

    /// <summary>
    /// Where screenshots go: a folder of their own inside the data folder, which the game owns, rather than
    /// beside it, among other programs' files.
    /// </summary>
    public static string Folder(string persistentDataPath) => Path.Combine(persistentDataPath, FolderName);

    protected override void Start() => Log.Info(Engine.Platform.PersistentDataPath);

    protected override void OnEnable() => Engine.Platform.ScreenshotFinished += OnFinished;

    protected override void OnDisable() => Engine.Platform.ScreenshotFinished -= OnFinished;

    protected override void LateUpdate()
    {
        if (Engine.Input.KeyDown(Key.C)) StartSequence(Capture());
    }

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        var path = FreePath(Folder(Engine.Platform.PersistentDataPath), Now());
        _pending.Add(path);
        Engine.Platform.CaptureScreenshot(path);
        Log.Info(CapturedLogLine);
    }

    /// <summary>
    /// The second's name, or, when that is taken (on disk or still being written: two presses within a second),
    /// the same name with -2, -3 … after it, so no picture is ever written over.
    /// </summary>
    private string FreePath(string folder, DateTime time)
    {
        var name = FileName(time);
        var path = Path.Combine(folder, name);
        var stem = Path.GetFileNameWithoutExtension(name);
        for (int n = 2; Taken(path); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(name));
        return path;
    }

    private bool Taken(string path) =>
        _pending.Contains(path) || File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    // The notice waits for the file: it must say what happened, and it must not be in the picture itself.
    private void OnFinished(string path, string? error)
    {
        if (!_pending.Remove(path)) return;
        var name = Path.GetFileName(path);
        UI.Toast.Show(error == null
            ? $"Screenshot saved: {FolderName}/{name}"
            : $"Screenshot not saved: {name} could not be written.");
    }
}
