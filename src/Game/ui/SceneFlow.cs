using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.UI;

namespace MyGame
{
    /// <summary>The persistent scene switcher; holds the level handed from the menu to the play scene.</summary>
    public partial class GameManager
    {
        /// <summary>The play scene's name: scene flow opens it by this name and the play scene registers under it.</summary>
        public const string PlaySceneName = "04 Main";

        public static string nombreEscenaMain => PlaySceneName;

        public static int TOTAL_GAME_COUNT
        {
            get => Preferences.GetInt(PrefKeys.TotalGameCount, 0);
            set => Preferences.SetInt(PrefKeys.TotalGameCount, value);
        }

        partial void InitSceneFlow() => Time.TargetFrameRate = 60;

        /// <summary>
        /// Opens a scene, behind the loading screen when asked; the change waits for the screen's show animation.
        /// False when the request is dropped because the loading screen is still up from another change.
        /// </summary>
        public static bool LoadScene(string sceneName, bool showLoading, float loadingScreenSpeed)
        {
            var loading = SharedUIManager.LoadingPanel;
            if (showLoading && loading.Alive())
            {
                if (loading.Showing) return false;
                loading.Speed = loadingScreenSpeed;
                loading.Show(true, () =>
                {
                    Scenes.Load(sceneName);
                    loading.Hide(true, null);
                });
                return true;
            }
            Scenes.Load(sceneName);
            return true;
        }

        public static bool LoadGame(LoadGameData data, bool showLoading, float loadingScreenSpeed)
        {
            LoadGameData = data;
            return LoadScene(nombreEscenaMain, showLoading, loadingScreenSpeed);
        }
    }
}

namespace Tubeshift.UI
{
    /// <summary>The persistent holder of the panels every scene shares.</summary>
    public class SharedUIManager : Singleton<SharedUIManager>
    {
        public LoadingPanel? _loadingPanel;
        public PopUpPanel? _popUpPanel;
        public ShowHidable? _ratingPopUp;
        public ShowHidable? _consentPanel;
        internal Toast? _toast;

        public static LoadingPanel? LoadingPanel => Instance.Alive() ? Instance._loadingPanel : null;

        public static Toast? Toast => Instance.Alive() ? Instance._toast : null;

        public static ShowHidable? RatingPopUp => Instance.Alive() ? Instance._ratingPopUp : null;

        public static PopUpPanel PopUpPanel =>
            (Instance.Alive() ? Instance._popUpPanel : null) ?? throw new InvalidOperationException("The shared pop-up panel is not in the scene.");

        public static ShowHidable ConsentPanel =>
            (Instance.Alive() ? Instance._consentPanel : null) ?? throw new InvalidOperationException("The shared consent panel is not in the scene.");
    }

    /// <summary>The loading screen shown between scenes.</summary>
    public class LoadingPanel : ShowHidable
    {
        public SceneObject? go;

        public float Speed
        {
            get => anim.Alive() ? anim.Speed : 1f;
            set { if (anim.Alive()) anim.Speed = value; }
        }

        protected override void Update()
        {
            if (Tubeshift.Engine.Scenes.ActiveName != "Splash" && go.Alive() && go.ActiveSelf) go.SetActive(false);
        }
    }

    /// <summary>The launch scene's splash: one growth step, then "Splash" after two seconds.</summary>
    public class AnimationSplashScreen : Component
    {
        public float speed = 2f;
        public string mainSceneName = "Splash";

        protected override void Start() => StartSequence(Run());

        private System.Collections.IEnumerator Run()
        {
            var scale = SceneObject.LocalScale;
            float t = Math.Clamp(Time.Delta * speed, 0f, 1f);
            SceneObject.LocalScale = scale + (new System.Numerics.Vector3(1.8f) - scale) * t;
            yield return new WaitSeconds(2f);
            Tubeshift.Engine.Scenes.Load(mainSceneName);
        }
    }
}
