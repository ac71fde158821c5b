using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Color = Microsoft.Xna.Framework.Color;

namespace Tubeshift.Desktop;

/// <summary>
/// The MonoGame window around one engine: a fixed step of game time per update, the engine's draw list
/// replayed each draw, input and sound handed across, screenshots and quitting on request.
/// </summary>
public sealed class TubeshiftGame : Microsoft.Xna.Framework.Game
{
    private GameEngine _engine = null!;
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private KeyboardAndMouse? _keys;
    private GamePads? _pads;
    private readonly IHostHooks? _bench;
    private string _firstScene = "";
    private TextRenderer? _text;
    private DrawListRenderer? _renderer;
    private AudioPlayer? _audio;
    private Task<Exception?>? _audioDevice;
    private WindowVisibility? _visibility;
    private SdlPointerEvents? _pointer;
    private readonly HostWindow _window;
    private readonly PresentedFrame _presented = new();
    private readonly FrameDamage _damage = new();
    private RedrawCheck? _redrawCheck;
    private SdlWindowEvents? _windowEvents;
    private X11WindowSize? _surface;
    private int _heldBack;
    private (int, int) _heldFor;
    private DrawList? _built;
    private bool _wasActive;
    private int _frameRate;
    private long _frames;
    private int _nextShot;
    private bool _quitPending;
    private volatile bool _signalledQuit;
    private Task<Tubeshift.Engine.Texture>? _icon;

    /// <summary>Creates the window (not shown until <see cref="Microsoft.Xna.Framework.Game.Run()"/>); the engine comes later, through <see cref="Attach"/>.</summary>
    /// <param name="placementFolder">Where the window's size and place are kept between runs, or null to open at the asked size and keep nothing.</param>
    public TubeshiftGame(HostOptions options, string? placementFolder, IHostHooks? bench = null)
    {
        _bench = bench;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.Fast,
            IsFullScreen = false,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The host paces itself (see Pace): MonoGame's fixed step waits in one-millisecond naps, dozens of wake-ups a frame.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Tubeshift";
        Window.AllowUserResizing = true;
        _window = new HostWindow(this, _graphics);
        (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight) = _window.ChooseStart(options, placementFolder);
    }

    /// <summary>
    /// Hands the game over before <see cref="Microsoft.Xna.Framework.Game.Run()"/>: the engine (built on another
    /// thread, this thread's from now on), the scene opened once the graphics device is ready, and the text renderer.
    /// </summary>
    public void Attach(GameEngine engine, string firstScene, TextRenderer text)
    {
        _engine = engine;
        engine.MakeCurrent();
        _firstScene = firstScene;
        _text = text;
        _keys = new KeyboardAndMouse(engine.Input);
        _pads = new GamePads(engine.Input, engine.Log);
        _window.Attach(engine.Log);
        ApplyFrameRate();
    }

    /// <summary>
    /// Runs the game. The first scene is built on a worker while this thread creates the graphics device, at
    /// the size the back buffer is asked for; the engine is this thread's again once the device is ready.
    /// </summary>
    public void Play()
    {
        _engine.Screen.Width = _graphics.PreferredBackBufferWidth;
        _engine.Screen.Height = _graphics.PreferredBackBufferHeight;
        var engine = _engine;
        var scene = _firstScene;
        float step = 1f / _frameRate;
        _firstSceneBuilt = Task.Run(() =>
        {
            engine.MakeCurrent();
            engine.Scenes.LoadImmediately(scene);
            // The first step and draw list too (and the code they compile), while the main thread still waits for
            // its device; the list is built again there, at the window's real size.
            engine.Step(step);
            engine.Render();
        });
        try { Run(); }
        // Whatever became of the run, the worker is done with the engine before anyone else touches it.
        finally { ((IAsyncResult)_firstSceneBuilt).AsyncWaitHandle.WaitOne(); }
    }

    private Task? _firstSceneBuilt;

    /// <summary>The worker that built the first scene took its first step as well.</summary>
    private bool _steppedAhead;

    public int ExitCode { get; private set; }

    /// <summary>The window's loop has updated the game at least once (the engine's own count includes the step taken ahead).</summary>
    public bool Updated => _frames > 0;

    public (int Width, int Height) StartSize => (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);

    /// <summary>Asks the loop to end at the next frame (from a signal handler or another thread).</summary>
    public void RequestQuit() => _signalledQuit = true;

    protected override void Initialize()
    {
        // OpenAL finds (or misses) its device on a worker meanwhile; sounds asked for until then wait in the engine's queue.
        _audioDevice = AudioPlayer.OpenDevice();
        _bench?.Mark("device");
        base.Initialize();
        _window.ApplyStart();
        SettleBackBuffer();
        _renderer = new DrawListRenderer(GraphicsDevice, _text!, _engine.Log.Info, partial: !_options.WholeFrames);
        _visibility = WindowVisibility.TryCreate();
        _pointer = SdlPointerEvents.TryAttach(_engine.Input, out var failure);
        if (_pointer == null)
            _engine.Log.Warning($"Input: {failure}; polling the mouse instead, so a click shorter than a frame may be missed.");
        // Painted with the start-up pictures; SDL takes it on this thread once it is ready.
        _icon = StartupWarmup.Icon;
        Window.KeyDown += _keys!.OnKeyDown;
        Window.KeyUp += _keys.OnKeyUp;
        Window.ClientSizeChanged += OnWindowChanged;
        _windowEvents = SdlWindowEvents.TryAttach();
        _engine.Services.Set<Tubeshift.Engine.Services.IClipboard>(new SdlClipboard());
        _surface = X11WindowSize.TryCreate(Window.Handle);
        _bench?.Mark("initialized");
        _firstSceneBuilt!.GetAwaiter().GetResult();
        _engine.MakeCurrent();
        _bench?.Mark("scene");
        var pp = GraphicsDevice.PresentationParameters;
        // Stepped at the size the window was asked for; a window that came up at another size steps again at its own.
        _steppedAhead = pp.BackBufferWidth == _engine.Screen.Width && pp.BackBufferHeight == _engine.Screen.Height;
        SyncScreenSize();
    }

    /// <summary>
    /// MonoGame makes the GL context on a window of its default size and only then sizes the window. Mesa's
    /// software GL takes the window's new size at the next buffer swap, so the first frame would land in a
    /// buffer of the old size (the rest of the window black) and the second would still be clipped to it.
    /// One swap while the window is hidden, where it shows nothing, lets the first frame meet the real size.
    /// </summary>
    private void SettleBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == GraphicsDeviceManager.DefaultBackBufferWidth && pp.BackBufferHeight == GraphicsDeviceManager.DefaultBackBufferHeight) return;
        GraphicsDevice.Present();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            var failure = icon.IsCompletedSuccessfully ? WindowIcon.TrySet(Window.Handle, icon.Result) : icon.Exception!.GetBaseException().Message;
            if (failure != null) _engine.Log.Warning($"Window icon: {failure}.");
        }
        if (_quitPending || _signalledQuit)
        {
            Exit();
            return;
        }
        for (int due = Pace(); due > 0 && !_quitPending; due--) StepOnce();
        base.Update(gameTime);
        SkipDrawIfStill();
    }

    private void StepOnce()
    {
        _bench?.UpdateStarting();
        if (_pointer == null) _keys!.PollMouse(IsActive, Window.ClientBounds);
        _pads!.Poll(IsActive);
        SyncScreenSize();
        bool hidden = _visibility?.IsHidden(Window.Handle) ?? false;
        if (hidden != _engine.Platform.WindowHidden)
            _engine.Log.Info(hidden ? "Window minimised or taken off the screen." : "Window on the screen again.");
        _engine.Platform.WindowHidden = hidden;
        if (_steppedAhead) _steppedAhead = false;
        else _engine.Step(1f / _frameRate);
        _frames++;
        if (_options.FrameMarks > 0 && _frames % _options.FrameMarks == 0) _engine.Log.Info($"Frame {_frames}.");
        FollowWindowKeys();
        if (_audio == null && _audioDevice is { IsCompleted: true } device) _audio = new AudioPlayer(_engine.Log, device.Result);
        _audio?.Drain(_engine.Audio);
        SettleAfterSceneChange();
        _bench?.UpdateEnded();
        ApplyFrameRate();
        if (_engine.Platform.QuitRequested)
        {
            ExitCode = _engine.Platform.ExitCode;
            _quitPending = true;
        }
        if (_options.ExitAfter > 0 && _frames >= _options.ExitAfter) _quitPending = true;
        if (_bench is { Finished: true }) _quitPending = true;
    }

    private int _loadsSeen;
    private long _collectAt;
    private bool _firstBoardAhead;

    /// <summary>Updates after a scene opens before the heap is collected: its first frames and uploads are done by then.</summary>
    private const int CollectAfterFrames = 3;

    /// <summary>Bytes of uploaded pictures' pixels let go, outside a scene change, that are handed back at once.</summary>
    private const long ReleasedBeforeCollect = 4L << 20;

    /// <summary>
    /// A scene change leaves the last scene's objects and the pictures' released pixels behind, and the
    /// collector would let them pile up over several changes before it looked. One full collection shortly
    /// after each change hands them back to the system while the new scene settles (a few milliseconds).
    /// The first time, the first board's pictures are uploaded just before it, so their pixels go with it.
    /// </summary>
    private void SettleAfterSceneChange()
    {
        int loads = _engine.Scenes.LoadCount;
        if (loads != _loadsSeen)
        {
            _loadsSeen = loads;
            _collectAt = _frames + CollectAfterFrames;
        }
        // A picture first shown without a scene change leaves its pixels behind as well, with nothing to collect
        // them while the game allocates nothing.
        if (_collectAt == 0 && _renderer!.TakeReleased(ReleasedBeforeCollect)) _collectAt = _frames + CollectAfterFrames;
        if (_collectAt == 0 || _frames < _collectAt) return;
        _collectAt = 0;
        if (!_firstBoardAhead)
        {
            // The first scene's page has room to spare: the first board's pictures wait there, not on the heap.
            _firstBoardAhead = true;
            _renderer!.UploadAhead(StartupWarmup.FirstBoardPictures(_engine));
        }
        // A tube's first completion would convert its sound in the middle of play.
        _audio?.Prepare(Tubeshift.Content.GameSounds.All);
        // Up before the first panel opens, the shaded backdrop's pixels leave the heap with this collection.
        if (Tubeshift.Scenes.Shared.PanelBackdropMade is { } shaded) _renderer!.UploadAhead([shaded]);
        // Whatever was let go so far goes with this collection.
        _renderer!.TakeReleased(0);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// A frame that would put on screen exactly what is there already is neither drawn nor presented: a still
    /// menu or a board between moves then costs one engine step a frame; one that differs in a few places is
    /// painted only there. Anything else that touches the window (a resize, an expose, focus) draws all of it
    /// again. No periodic refresh: under software GL one costs more than a second of stillness.
    /// </summary>
    private void SkipDrawIfStill()
    {
        if (_wasActive != IsActive || _windowEvents?.TakeRepaint() == true)
        {
            _wasActive = IsActive;
            WindowTouched();
        }
        SyncScreenSize();
        _built = _engine.Render();
        _presented.Compare(_built, _renderer!, _damage);
        if (_drawAnyway > 0)
        {
            _drawAnyway--;
            _damage.SetWhole();
            return;
        }
        if (_quitPending || ShotDue() || !_damage.IsEmpty) return;
        // Only what lies hidden changed: the screen is already right for this list.
        _presented.Remember(_built);
        SuppressDraw();
    }

    /// <summary>
    /// Frames drawn whatever they hold after the window opens or is touched: the X server maps, uncovers and
    /// resizes windows on its own schedule, and a present that lands before it is done is lost.
    /// </summary>
    private const int RepaintFrames = 30;

    private int _drawAnyway = RepaintFrames;

    private long _nextTick;
    private bool _presentedOnce;

    /// <summary>Steps one update may take at most to catch up with the clock; beyond that the game slows down.</summary>
    private const int MaxCatchUp = 10;

    /// <summary>
    /// Sleeps once until the next step is due and returns how many are due: more than one when the machine fell
    /// behind, so game time keeps up with the clock as it did under MonoGame's fixed step.
    /// </summary>
    private int Pace()
    {
        if (_options.Fast) return 1;
        long period = Stopwatch.Frequency / _frameRate;
        long now = Stopwatch.GetTimestamp();
        // MonoGame steps once before its loop and draws only after the next step: pacing that one held the
        // first frame back by most of a period.
        if (_nextTick == 0 || !_presentedOnce) _nextTick = now;
        long wait = _nextTick - now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            now = _nextTick;
        }
        long due = 1 + (now - _nextTick) / period;
        if (due > MaxCatchUp)
        {
            due = MaxCatchUp;
            _nextTick = now + period;
        }
        else _nextTick += due * period;
        return (int)due;
    }

    private bool ShotDue() =>
        !_engine.Platform.ScreenshotRequests.IsEmpty ||
        (_nextShot < _options.ScreenshotsAt.Count && _options.ScreenshotsAt[_nextShot].Frame <= _frames);

    private void OnWindowChanged(object? sender, EventArgs e) => WindowTouched();

    /// <summary>Whatever touched the window may also have changed how the display swaps: paint whole, then prove the back buffer again.</summary>
    private void WindowTouched()
    {
        _drawAnyway = RepaintFrames;
        _renderer?.Doubt();
    }

    protected override void Draw(GameTime gameTime)
    {
        _bench?.DrawStarting();
        var pp = GraphicsDevice.PresentationParameters;
        var list = _built != null && _built.ScreenWidth == pp.BackBufferWidth && _built.ScreenHeight == pp.BackBufferHeight ? _built : null;
        if (list == null)
        {
            SyncScreenSize();
            list = _engine.Render();
            _presented.Compare(list, _renderer!, _damage);
            _damage.SetWhole();
        }
        _built = null;
        if (_options.RedrawCheck) (_redrawCheck ??= new RedrawCheck(GraphicsDevice, _engine.Log)).Render(_renderer!, list, _damage);
        else _renderer!.Render(list, _damage);
        if (!_presentedOnce) _bench?.Mark("replayed");
        _presented.Remember(list);
        TakeScreenshots();
        _bench?.DrawEnded(list.Count);
        base.Draw(gameTime);
        if (_quitPending) Exit();
    }

    protected override void EndDraw()
    {
        if (!ResizedUnderFrame())
        {
            base.EndDraw();
            if (!_presentedOnce) StartupWarmup.FirstFrameShown();
            _presentedOnce = true;
        }
        _bench?.FrameEnded();
    }

    private (int, int) SizeOnScreen => (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>Frames held back at most for one size of the X window, should the X server and the game never agree on it.</summary>
    private const int MaxHeldBack = 5;

    /// <summary>
    /// Whether the window has been resized under the frame just painted (the X server already has the new size,
    /// the game still paints the old one): then it is not presented, since Mesa's software GL sizes the back
    /// buffer from the server at the first draw after a present, ahead of SDL's resize event, and part of a
    /// bigger buffer would show unpainted. The next frames, at the new size, are painted whole. The server is
    /// asked only when it has sent news: a round trip each frame would cost more than the check.
    /// </summary>
    private bool ResizedUnderFrame()
    {
        var size = SizeOnScreen;
        if (_surface == null || !_surface.HasNews() || !_surface.TryGet(out int w, out int h) || (w, h) == size)
        {
            _heldFor = default;
            return false;
        }
        if (_heldFor != (w, h))
        {
            _heldFor = (w, h);
            _heldBack = 0;
        }
        if (++_heldBack > MaxHeldBack) return false;
        _engine.Log.Info($"Drawing: a frame at {size.Item1}x{size.Item2} held back, the X server has the window at {w}x{h}.");
        _presented.Forget();
        WindowTouched();
        return true;
    }

    private void FollowWindowKeys()
    {
        if (_keys!.FullScreenToggleRequested)
        {
            _keys.FullScreenToggleRequested = false;
            _window.ToggleFullScreen();
            WindowTouched();
        }
        // The game's settings ask for full screen or a window; the game then reads what the window became.
        if (_engine.Screen.FullScreenRequest is bool wanted)
        {
            _engine.Screen.FullScreenRequest = null;
            if (wanted != _window.IsFullScreen) _window.ToggleFullScreen();
        }
        _engine.Screen.FullScreen = _window.IsFullScreen;
        _window.FollowPointer(_engine.Input);
        _window.Track();
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        _keys?.ReleaseAll();
        base.OnDeactivated(sender, args);
    }

    private void TakeScreenshots()
    {
        // The game names each picture anew; one already there is never written over.
        while (_engine.Platform.ScreenshotRequests.TryDequeue(out var path)) ReportScreenshot(path, SaveScreenshot(path, replace: false));
        var shots = _options.ScreenshotsAt;
        while (_nextShot < shots.Count && shots[_nextShot].Frame <= _frames) SaveScreenshot(shots[_nextShot++].Path, replace: true);
    }

    // Answered at the start of the next frame, like every other platform callback.
    private void ReportScreenshot(string path, string? error) => _engine.MainThread.Post(() => _engine.Platform.ReportScreenshot(path, error));

    /// <summary>Writes the back buffer to <paramref name="path"/>; the reason it could not, or null. A failed write leaves no file.</summary>
    private string? SaveScreenshot(string path, bool replace)
    {
        string? error;
        string full = path;
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            // The window has no use for alpha; a picture viewer would show the blend's leftovers as holes.
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var tex = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            tex.SetData(pixels);
            full = Path.GetFullPath(path);
            // Written beside and renamed, so whoever waits for the file never reads half of it.
            error = Tubeshift.Engine.FileWrite.Atomically(full, s => tex.SaveAsPng(s, w, h), replace);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            error = e.Message;
        }
        if (error == null) _engine.Log.Info($"Screenshot saved: {full}");
        else _engine.Log.Error($"Screenshot {path} could not be written: {error}");
        return error;
    }

    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
        if (_frames > 0 && (w != _engine.Screen.Width || h != _engine.Screen.Height)) _engine.Log.Info($"Window now {w}x{h}.");
        _engine.Screen.Width = w;
        _engine.Screen.Height = h;
    }

    private void ApplyFrameRate()
    {
        int rate = _engine.Clock.TargetFrameRate;
        // Zero or less asks for the platform's default.
        rate = rate <= 0 ? 60 : Math.Clamp(rate, 10, 240);
        if (rate == _frameRate) return;
        _frameRate = rate;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _window.Save();
            if (_keys != null)
            {
                Window.KeyDown -= _keys.OnKeyDown;
                Window.KeyUp -= _keys.OnKeyUp;
            }
            // A device still opening is waited for, so the sound system is never shut down under it.
            _audioDevice?.Wait();
            Window.ClientSizeChanged -= OnWindowChanged;
            _windowEvents?.Dispose();
            _pointer?.Dispose();
            _audio?.Dispose();
            _renderer?.Dispose();
            _text?.Dispose();
        }
        base.Dispose(disposing);
    }
}
