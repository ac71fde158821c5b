using System.Collections;
using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Services;

/// <summary>A developer aid: the C key saves a screenshot beside the game's data folder.</summary>
public class ScreenShotManager : Singleton<ScreenShotManager>
{
    public const string NameFormat = "Screenshot_{0:yyyyMMdd_Hmmss}.png";
    public const string CapturedLogLine = "Screen Shot Captured";

    /// <summary>The local time that names the file; tests set their own.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The file name for a capture at <paramref name="time"/>, e.g. Screenshot_20240131_90507.png.</summary>
    public static string FileName(DateTime time) => string.Format(CultureInfo.InvariantCulture, NameFormat, time);

    /// <summary>The folder that holds the data folder, where screenshots go (the data folder itself when it has no parent).</summary>
    public static string Folder(string persistentDataPath)
    {
        var trimmed = Path.TrimEndingDirectorySeparator(persistentDataPath);
        var parent = Path.GetDirectoryName(trimmed);
        return string.IsNullOrEmpty(parent) ? trimmed : parent;
    }

    protected override void Start() => Log.Info(Engine.Platform.PersistentDataPath);

    protected override void LateUpdate()
    {
        if (Engine.Input.KeyDown(Key.C)) StartSequence(Capture());
    }

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        var path = Path.Combine(Folder(Engine.Platform.PersistentDataPath), FileName(Now()));
        Engine.Platform.CaptureScreenshot(path);
        Log.Info(CapturedLogLine);
    }
}
