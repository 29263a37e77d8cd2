using System.Collections;
using System.Globalization;
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// The script host, on the "GameController" object of the first scene. Its creation step applies the
/// display settings, keeps the object across scene loads, opens the one Lua state with its libraries and
/// the scripting interface, and adds the beat looper; one frame later it runs "Lua/main.lua" and calls
/// "Main" and "OnInitOk". Scene loads go to "OnSceneWasLoaded"; at quit "OnApplicationQuit" runs once
/// before the state is disposed. It also owns the three pointer cursor modes.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string MainScriptPattern = "Lua/{0}.lua";
    public const string MainScriptName = "main";

    // Scene data: the cursor image of each mode.
    public Texture2D? cursorDefaultTex;
    public Texture2D? cursorFocusTex;
    public Texture2D? cursorPortalTex;

    // Hot spot of every cursor image, from the image's top-left corner; never changed.
#pragma warning disable IDE1006 // fields keep the names script authors know them by
    private readonly Vector2 cursorOffset = Vector2.Zero;
    private CursorTexs curCursor = CursorTexs.Init;
#pragma warning restore IDE1006

    private LuaFunction? _onSceneWasLoaded;

    /// <summary>The Lua state; null before start-up and after shutdown.</summary>
    public LuaState? State { get; private set; }

    public LuaBeatLooper? Looper { get; private set; }

    public ILuaModuleLoader? Loader { get; private set; }

    public HostState HostState { get; private set; } = HostState.Created;

    public CursorTexs CurrentCursor => curCursor;

    protected override void Awake()
    {
        // One host per world: a second one (added by a script, or on the first scene loaded again) goes.
        var slot = ScriptHostSlot.Of(World);
        if (slot.Host is { } host && IsAlive(host) && host.State is not null)
        {
            Log.Error($"A script host already runs on '{host.GameObject.GetPath()}'; the GameManager added to '{GameObject.GetPath()}' removes itself.");
            DestroyImmediate(this);
            return;
        }
        slot.Host = this;
        // Display settings. The host always plays the mobile build, so the frame rate follows the setting.
        World.App.TargetFrameRate = Util.IsMobilePlatform() ? (Util.IsHighFrameRate() ? 60 : 30) : 60;
        World.Screen.FullScreen = Util.IsFullScreen();
        World.Screen.FullScreenToggle = Util.ToggleFullScreen;
        // The host outlives scene loads.
        GameObject.DontDestroyOnLoad();
        // The module loader and the Lua state, which opens the standard libraries, then the host's, as it is created.
        Loader = InitLoader();
        State = new LuaState(ScriptLibraries.All) { Log = EngineLuaLog.Instance, ModuleLoader = Loader };
        State.ClearStack();
        // The scripting interface, then the support scripts (beat events, coroutine helpers, globals).
        ScriptInterface.Register(State, this);
        State.Start();
        // The looper fires the beat events from now on.
        Looper = GameObject.AddComponent<LuaBeatLooper>();
        Looper.State = State;
        HostState = HostState.Started;
        // Runs the main script next frame; follows scene loads and quit; shows the default cursor.
        StartMain();
        World.Scenes.SceneLoaded += OnSceneLoaded;
        World.App.Quitting += Shutdown;
        World.ThreadAdopted += AdoptThread;
        SetCursorDefault();
    }

    private World World => GameObject.World;

    // The state follows the world when the start-up hands it to the main thread.
    private void AdoptThread() => State?.AdoptCurrentThread();

    public ILuaModuleLoader InitLoader() => new ScriptModuleLoader(World);

    public void StartMain() => StartCoroutine(StartMainCoroutine());

    public IEnumerator StartMainCoroutine()
    {
        yield return null;
        RunMainScript();
    }

    private void RunMainScript()
    {
        var state = State;
        if (state is null)
            return;
        // What was running when a script error came, for its log line.
        var step = "main script";
        try
        {
            if (Util.IsDebugMode())
            {
                var bytes = Loader!.Load("main.lua") ?? throw new LuaScriptException("main.lua not found");
                state.DoBytes(bytes, "main");
            }
            else
            {
                var address = string.Format(CultureInfo.InvariantCulture, MainScriptPattern, MainScriptName);
                // The loader has already logged a missing asset.
                var text = Util.LoadText(address) ?? throw new LuaScriptException("the main script could not be loaded: " + address);
                state.DoString(text, "main");
            }

            _onSceneWasLoaded = state.GetFunction("OnSceneWasLoaded");
            if (_onSceneWasLoaded is null)
                state.ReportMissingFunction("OnSceneWasLoaded");

            step = "Main";
            if (!state.CallFunction("Main"))
            {
                HostState = HostState.Halted;
                return;
            }
            step = "OnInitOk";
            state.CallFunction("OnInitOk");
            HostState = HostState.Running;
        }
        catch (LuaScriptException e)
        {
            HostState = HostState.Halted;
            Log.Exception(e, step);
        }
    }

    /// <summary>
    /// Runs a new text of the main script in the running state (hot reload): its global functions replace
    /// the old ones, and scene loads go to its "OnSceneWasLoaded" from now on. "Main" is not called again.
    /// A script error leaves the old handler in place and comes back as a <see cref="LuaScriptException"/>.
    /// </summary>
    public void RunMainChunkAgain(byte[] chunk)
    {
        var state = State ?? throw new InvalidOperationException("the script host has no Lua state");
        state.DoBytes(chunk, MainScriptName);
        if (state.GetFunction("OnSceneWasLoaded") is { } handler)
        {
            _onSceneWasLoaded?.Dispose();
            _onSceneWasLoaded = handler;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var state = State;
        if (state is null)
            return;
        try
        {
            _onSceneWasLoaded?.Call(scene.BuildIndex);
        }
        catch (LuaScriptException e)
        {
            Log.Exception(e, "OnSceneWasLoaded");
        }
        state.RefreshDelegates();
    }

    public void SetCursorDefault() => SetCursor(CursorTexs.Default, cursorDefaultTex);

    public void SetCursorFocus() => SetCursor(CursorTexs.Focus, cursorFocusTex);

    public void SetCursorPortal() => SetCursor(CursorTexs.Portal, cursorPortalTex);

    private void SetCursor(CursorTexs mode, Texture2D? texture)
    {
        if (curCursor == mode)
            return;
        curCursor = mode;
        var cursor = Cursor.State(World);
        cursor.Texture = texture;
        cursor.Hotspot = cursorOffset;
    }

    protected override void OnDestroy() => Shutdown();

    /// <summary>
    /// Runs at quit and again at destruction; only the first run, while a state exists, acts. A script
    /// that destroys the host runs on in the state, so the state is disposed once it has returned, at the
    /// end of the frame (<see cref="ScriptHostSlot"/>); the host itself lets go of it at once.
    /// </summary>
    public void Shutdown()
    {
        var state = State;
        if (state is null || HostState == HostState.ShuttingDown)
            return;
        // A script destroying the host from OnApplicationQuit comes back here.
        HostState = HostState.ShuttingDown;
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        World.App.Quitting -= Shutdown;
        World.ThreadAdopted -= AdoptThread;
        try
        {
            using var quit = state.GetFunction("OnApplicationQuit");
            quit?.Call();
        }
        catch (LuaScriptException e)
        {
            Log.Exception(e, "OnApplicationQuit");
        }
        finally
        {
            State = null;
            _onSceneWasLoaded?.Dispose();
            _onSceneWasLoaded = null;
            if (Looper is not null)
                DestroyImmediate(Looper);
            Looper = null;
            var slot = ScriptHostSlot.Of(World);
            if (ReferenceEquals(slot.Host, this))
                slot.Host = null;
            slot.Retire(state);
            HostState = HostState.ShutDown;
        }
    }
}
