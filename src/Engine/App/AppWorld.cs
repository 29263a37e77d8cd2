using Moonfold.Engine.Core;

namespace Moonfold.Engine.App;

/// <summary>
/// A world's application services: its state, screen and settings, made on first use. Installing the
/// application state also ties the world's shutdown to it: quitting is raised first (scripts may still
/// change settings then), and the settings opened during the run are saved after.
/// </summary>
public static class AppWorld
{
    extension(World world)
    {
        public ApplicationState App => world.GetService<ApplicationState>() ?? Install(world);

        public ScreenState Screen => world.GetService<ScreenState>() ?? world.AddService(new ScreenState());

        /// <summary>The persistent settings, opened from the persistent data folder on first use.</summary>
        public SettingsStore Settings =>
            world.GetService<SettingsStore>() ?? world.AddService(new SettingsStore(world.App.PersistentDataPath));
    }

    private static ApplicationState Install(World world)
    {
        var app = world.AddService(new ApplicationState());
        world.ShuttingDown += () =>
        {
            app.RaiseQuitting();
            SaveSettings(world);
        };
        return app;
    }

    private static void SaveSettings(World world)
    {
        try
        {
            world.GetService<SettingsStore>()?.Save();
        }
        catch (Exception e)
        {
            // Whatever stops the save, the shutdown goes on: the objects still get their destroy steps.
            world.Log.Error($"Could not save settings: {e.GetType().Name}: {e.Message}");
        }
    }
}
