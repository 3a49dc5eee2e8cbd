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
        Prepare = Boot.Prepare,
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
        WorklineMaterials.Register(world.Resources);
        ArmAnimators.Register(world.Resources);
        CarModels.Register(world.Resources);
        AirplaneSiteTemplates.Register(world.Resources);
        MaterialIcons.Register(world.Resources);
        OfferIcons.Register(world.Resources);
        HudIcons.Register(world.Resources);
        ShopIcons.Register(world.Resources);
        MenuIcons.Register(world.Resources);
        MissionIcons.Register(world.Resources);
        ProductTemplates.Register(world.Resources);
        FacilityAnimators.Register(world.Resources);
        WorkerTemplates.Register(world.Resources);
        // Registered already when the host prepared the boot: the read it started is the one to keep.
        if (!world.Resources.Contains(Orvixa.Bundles.Internal.SDKBundleSettings.SETTING_RESOURCES_PATH))
            Orvixa.Bundles.Internal.SDKBundleSettings.Register(world.Resources, SdkSettingsFile, DataFolderOf(world));
    }

    /// <summary>
    /// What the boot needs that reads no saved value, done while the store opens: the fonts, and the start of
    /// the SDK settings' read on a worker (cold JSON reading takes it 40-90 ms, which the SDK's start waited
    /// for when the read began with the resources). Reading the fonts on a worker as well was slower in the
    /// window: it competed with raylib's start.
    /// </summary>
    public static void Prepare(World world, string dataFolder)
    {
        LoadFonts(world);
        Orvixa.Bundles.Internal.SDKBundleSettings.Register(world.Resources, SdkSettingsFile, dataFolder);
    }

    /// <summary>The SDK's shipped settings beside the executable; account keys come from the local file in the data folder.</summary>
    public static string SdkSettingsFile => Path.Combine(AppContext.BaseDirectory, Orvixa.Bundles.Internal.SDKBundleSettings.ShippedFile);

    private static string? DataFolderOf(World world) => Path.GetDirectoryName(world.Prefs?.FilePath) is { Length: > 0 } dir ? dir : null;

    /// <summary>Where the fonts sit beside the executable.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Where the game camera rests: the car site at the screen centre, at the pan height.</summary>
    public static readonly System.Numerics.Vector3 CameraRestPosition = new(-34.12f, CameraMgr.PAN_HEIGHT, -24.66f);

    /// <summary>Looks 30 degrees down, turned 45 degrees so a drag moves the ground with the finger.</summary>
    public static readonly System.Numerics.Vector3 CameraRestEuler = new(30f, 45f, 0f);

    /// <summary>Behind the scenery; the same green as the grass at the edges, should any edge show.</summary>
    public static readonly Color Backdrop = Color.FromRgb(0x86B862);

    /// <summary>
    /// Resources, then the start scene: the game camera, the UI root, one object with the boot component and the
    /// SDK's own root object, which starts the SDK by itself.
    /// </summary>
    public static void Setup(World world)
    {
        RegisterResources(world);
        // Loaded already when the host prepared the boot.
        if (world.Service<FontSet>().Faces.Count == 0) LoadFonts(world);
        CreateMainCamera();
        UIRootTwoD.Build();
        new SceneObject("Launch").AddComponent<Launch>();
        Orvixa.Bundles.Internal.OrvixSDKBundleBehaviour.Create();
    }

    /// <summary>The game camera at its rest pose; the camera manager takes this position as home.</summary>
    public static Camera CreateMainCamera()
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = CameraRestPosition;
        obj.Transform.EulerAngles = CameraRestEuler;
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = CameraMgr.StartSize(Device.Phone);
        camera.BackgroundColor = Backdrop;
        return camera;
    }

    /// <summary>
    /// The font files shipped with the game: the Latin face first, then the faces of one script each. A
    /// file's language tag comes from its name (SC, TC, JP, KR) or, for Thai, from its characters, so Han
    /// characters take the form of the player's language.
    /// </summary>
    public static void LoadFonts(World world)
    {
        var fonts = world.Service<FontSet>();
        fonts.Language = SystemInfo.DeviceLanguage;
        fonts.Load(ReadFonts());
    }

    /// <summary>The shipped font files read, parsed once each, tagged and in the order the set takes them; touches only the files.</summary>
    public static List<ReadFace> ReadFonts()
    {
        if (!Directory.Exists(FontFolder)) return new List<ReadFace>();
        var files = Directory.EnumerateFiles(FontFolder)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Select(f => (f, Array.Empty<string>()));
        return FontSet.Read(files)
            .Select(f => (Face: f, Tag: FontTag(Path.GetFileNameWithoutExtension(f.Path)) ?? (f.Info.HasGlyph(0x0E01) ? "TH" : null)))
            .OrderBy(f => Array.IndexOf(FontTagOrder, f.Tag ?? ""))
            .ThenBy(f => f.Face.Path, StringComparer.Ordinal)
            .Select(f => f.Face with { Tags = f.Tag == null ? Array.Empty<string>() : new[] { f.Tag } })
            .ToList();
    }

    private static readonly string[] FontTagOrder = { "", "SC", "TC", "JP", "KR", "TH" };

    /// <summary>The language tag a font file's name carries ("NotoSansSC-Subset" gives SC), or null for the Latin face.</summary>
    public static string? FontTag(string fileName)
    {
        // Words end at anything but an ASCII letter or digit, and where a capital follows a small letter; split
        // by hand, since a regular expression cost the boot some 20 ms to build.
        for (int start = 0, i = 0; i <= fileName.Length; i++)
        {
            var end = i == fileName.Length || !char.IsAsciiLetterOrDigit(fileName[i])
                || (i > start && char.IsAsciiLetterLower(fileName[i - 1]) && char.IsAsciiLetterUpper(fileName[i]));
            if (!end) continue;
            if (i > start && Tag(fileName.AsSpan(start, i - start)) is { } tag) return tag;
            start = i < fileName.Length && char.IsAsciiLetterOrDigit(fileName[i]) ? i : i + 1;
        }
        return fileName.Contains("thai", StringComparison.OrdinalIgnoreCase) ? "TH" : null;
    }

    private static string? Tag(ReadOnlySpan<char> word) => word.ToString().ToUpperInvariant() switch
    {
        "SC" or "CN" or "HANS" => "SC",
        "TC" or "TW" or "HANT" or "HK" => "TC",
        "JP" or "JA" => "JP",
        "KR" or "KO" => "KR",
        "TH" or "THAI" => "TH",
        _ => null,
    };
}
