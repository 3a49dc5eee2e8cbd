using Engine;

namespace FactoryFloor;

public static class Program
{
    public const string Title = "Factory Floor";
    public const string DataFolderName = "factory-floor";

    public static int Main(string[] args) => GameHost.Run(Description, args);

    public static GameDescription Description => new()
    {
        Title = Title,
        DataFolderName = DataFolderName,
        Setup = Boot.Setup,
    };
}

/// <summary>Fills a fresh world with the game's resources and its start scene.</summary>
public static class Boot
{
    /// <summary>Where the tables sit beside the executable.</summary>
    public static string RefDataFolder => Path.Combine(AppContext.BaseDirectory, "refdata");

    /// <summary>Where the sound clips sit beside the executable.</summary>
    public static string SoundFolder => Path.Combine(AppContext.BaseDirectory, "assets", "Sound");

    public static void RegisterResources(World world)
    {
        world.Resources.RegisterTextFolder(RefDataFolder, "refdata");
        world.Resources.RegisterAudioFolder(SoundFolder, "Sound");
        world.Resources.RegisterTemplates(typeof(Boot).Assembly);
    }

    /// <summary>Resources, then the start scene: one object with the boot component.</summary>
    public static void Setup(World world)
    {
        RegisterResources(world);
        new SceneObject("Launch").AddComponent<Launch>();
    }
}
