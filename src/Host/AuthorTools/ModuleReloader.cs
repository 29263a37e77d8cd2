using System.Collections.Concurrent;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Scenes;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.AuthorTools;

/// <summary>
/// Hot reload for development runs: watches folders of Lua sources and, when a file changes, reloads its
/// module in the running state through the host's module loader, updating the module's table in place
/// (so every reference to it, and every function it handed out as a field, sees the new code). A reload
/// that fails leaves the old module as it was and is reported on the error screen; the game goes on.
/// "main.lua" runs again as the main chunk. F5 loads the active scene again.
/// </summary>
public sealed class ModuleReloader : Behaviour
{
    /// <summary>Changes closer together than this are taken as one save (editors write a file in steps).</summary>
    public const double SettleSeconds = 0.2;

    // Reloads one module: requires it afresh, merges the new table into the old one (functions replaced,
    // data kept, new keys added, nested tables alike) and points the new functions' upvalues at the old
    // tables, so that "local M = {}" inside the module still means the table everyone holds. On failure
    // the old module stays in package.loaded and the error, with its traceback, is raised.
    private const string kReloadScript = """
        local pairs, type, rawget, rawset, getmetatable, setmetatable, require, xpcall, error, traceback, getupvalue, setupvalue =
          pairs, type, rawget, rawset, getmetatable, setmetatable, require, xpcall, error, debug.traceback, debug.getupvalue, debug.setupvalue
        local loaded = package.loaded
        local function reload(name)
          local old = loaded[name]
          loaded[name] = nil
          local ok, new = xpcall(function() return require(name) end, traceback)
          if not ok then
            loaded[name] = old
            error(new, 0)
          end
          if type(old) ~= "table" or type(new) ~= "table" or old == new then return end
          local into = {}
          local function merge(o, n)
            if into[n] ~= nil then return end
            into[n] = o
            for k, v in pairs(n) do
              local ov = rawget(o, k)
              if type(v) == "table" and type(ov) == "table" then merge(ov, v)
              elseif type(v) == "function" or ov == nil then rawset(o, k, v) end
            end
            if getmetatable(o) == nil and getmetatable(n) ~= nil then setmetatable(o, getmetatable(n)) end
          end
          merge(old, new)
          local seen = {}
          local function rebind(f)
            if seen[f] then return end
            seen[f] = true
            local i = 1
            while true do
              local _, v = getupvalue(f, i)
              if _ == nil then break end
              if type(v) == "table" and into[v] ~= nil then setupvalue(f, i, into[v])
              elseif type(v) == "function" then rebind(v) end
              i = i + 1
            end
          end
          for _, o in pairs(into) do
            for _, v in pairs(o) do
              if type(v) == "function" then rebind(v) end
            end
          end
          loaded[name] = old
        end
        -- the key under which scripts required a module: its dotted or its slashed name
        local function key(dotted, slashed)
          if loaded[dotted] ~= nil then return dotted end
          if loaded[slashed] ~= nil then return slashed end
          return nil
        end
        return reload, key
        """;

    private readonly ConcurrentQueue<string> _changed = new();
    private readonly Dictionary<string, double> _settling = new(StringComparer.Ordinal);
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly List<string> _roots = new();
    private LuaFunction? _reload;
    private LuaFunction? _key;
    private LuaState? _reloadState;

    /// <summary>The error screen that shows failed reloads (set by the installer).</summary>
    public ErrorScreen? Errors { get; set; }

    /// <summary>Reloads that succeeded and failed so far.</summary>
    public int Reloaded { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Watches <paramref name="luaFolder"/> (a content folder's "Lua") and its subfolders; the loader reads its sources first.</summary>
    public void Watch(string luaFolder)
    {
        var root = Path.GetFullPath(luaFolder);
        if (!Directory.Exists(root) || _roots.Contains(root))
            return;
        _roots.Add(root);
        if (ScriptHostSlot.Of(GameObject.World).Host?.Loader is ScriptModuleLoader loader && !loader.SourceFolders.Contains(root))
            loader.SourceFolders.Add(root);
        var watcher = new FileSystemWatcher(root, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        // The watcher's thread only queues; the reload runs in the frame, on the state's thread.
        watcher.Changed += (_, e) => _changed.Enqueue(e.FullPath);
        watcher.Created += (_, e) => _changed.Enqueue(e.FullPath);
        watcher.Renamed += (_, e) => _changed.Enqueue(e.FullPath);
        try
        {
            watcher.EnableRaisingEvents = true;
        }
        catch (IOException e)
        {
            // The system's limit of watches reached: the game runs on, without reloads of this folder.
            watcher.Dispose();
            GameObject.World.Log.Warning($"Hot reload: {root} cannot be watched ({e.Message}); its files are still read as they are on disk");
            return;
        }
        _watchers.Add(watcher);
        GameObject.World.Log.Info($"Hot reload: watching {root}");
    }

    public IReadOnlyList<string> Roots => _roots;

    protected override void Update()
    {
        double now = Time.UnscaledTotalTime;
        while (_changed.TryDequeue(out var path))
            _settling[path] = now;
        if (_settling.Count > 0)
            ReloadSettled(now);
        if (InputSystem.Of(GameObject.World).GetKeyDown(KeyCode.F5))
            ReloadScene();
    }

    private void ReloadSettled(double now)
    {
        List<string>? due = null;
        foreach (var (path, at) in _settling)
        {
            if (now - at >= SettleSeconds)
                (due ??= new()).Add(path);
        }
        if (due is null)
            return;
        foreach (var path in due)
        {
            _settling.Remove(path);
            ReloadFile(path);
        }
    }

    /// <summary>The module name of a file under a watched folder ("ui/menu.lua" is "ui.menu"), or null.</summary>
    public string? ModuleNameOf(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var root in _roots)
        {
            var relative = Path.GetRelativePath(root, full);
            if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) || !relative.EndsWith(".lua", StringComparison.Ordinal))
                continue;
            return relative[..^4].Replace(Path.DirectorySeparatorChar, '.').Replace('/', '.');
        }
        return null;
    }

    /// <summary>Reloads the module of a changed file; true when it was reloaded.</summary>
    public bool ReloadFile(string path)
    {
        if (!File.Exists(path) || ModuleNameOf(path) is not { } name)
            return false;
        if (name == GameManager.MainScriptName)
            return ReloadMain(path);
        return Reload(name);
    }

    /// <summary>
    /// Reloads module <paramref name="name"/> as scripts required it (under its dotted or its slashed
    /// name); a module no script has required yet is left for its first require. True when it was reloaded.
    /// </summary>
    public bool Reload(string name)
    {
        var host = ScriptHostSlot.Of(GameObject.World).Host;
        if (host?.State is not { IsDisposed: false } state)
            return false;
        Functions(state);
        var key = _key!.Invoke(name, name.Replace('.', '/')) is [string k, ..] ? k : null;
        if (key is null)
        {
            Log.Info($"Hot reload: '{name}' changed; no script has required it yet");
            return false;
        }
        try
        {
            _reload!.Call(key);
            Reloaded++;
            Log.Info($"Hot reload: reloaded module '{key}'");
            return true;
        }
        catch (LuaScriptException e)
        {
            Failed++;
            Report($"Reload of '{key}' failed", e);
            return false;
        }
    }

    private bool ReloadMain(string path)
    {
        var host = ScriptHostSlot.Of(GameObject.World).Host;
        if (host?.State is not { IsDisposed: false })
            return false;
        try
        {
            host.RunMainChunkAgain(File.ReadAllBytes(path));
            Reloaded++;
            Log.Info("Hot reload: ran the main script again");
            return true;
        }
        catch (Exception e) when (e is LuaScriptException or IOException)
        {
            Failed++;
            Report("Reload of 'main' failed", e);
            return false;
        }
    }

    private void Report(string title, Exception e)
    {
        var text = $"{title}: {Logger.Describe(e)}";
        Errors?.Show(title, text);
        Log.Error(text);
    }

    private void Functions(LuaState state)
    {
        if (_reload is not null && ReferenceEquals(_reloadState, state))
            return;
        ReleaseFunctions();
        var made = state.DoStringResults(kReloadScript, "=reload");
        _reload = made[0] as LuaFunction ?? throw new InvalidOperationException("the reload script gave no function");
        _key = made[1] as LuaFunction ?? throw new InvalidOperationException("the reload script gave no function");
        _reloadState = state;
    }

    private void ReleaseFunctions()
    {
        if (_reloadState is { IsDisposed: false })
        {
            _reload?.Dispose();
            _key?.Dispose();
        }
        _reload = _key = null;
        _reloadState = null;
    }

    /// <summary>Loads the active scene again (F5); the script host, kept across loads, reports it as any load.</summary>
    public void ReloadScene()
    {
        var scenes = GameObject.World.Scenes;
        var scene = scenes.ActiveScene;
        if (string.IsNullOrEmpty(scene.Name) || scene.Name == Engine.Scenes.SceneService.PersistentSceneName)
            return;
        Log.Info($"Hot reload: loading scene '{scene.Name}' again");
        scenes.LoadScene(scene.Name);
    }

    protected override void OnDestroy()
    {
        foreach (var w in _watchers)
            w.Dispose();
        _watchers.Clear();
        ReleaseFunctions();
    }
}
