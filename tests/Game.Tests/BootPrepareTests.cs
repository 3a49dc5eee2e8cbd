using Engine;
using FactoryFloor;
using Orvixa.Bundles.Internal;

namespace Game.Tests;

/// <summary>What the host prepares while the store opens, then the ordinary setup.</summary>
public sealed class BootPrepareTests
{
    [Fact]
    public void The_prepared_boot_keeps_its_fonts_and_its_settings_read_and_reaches_the_main_state()
    {
        var root = Path.Combine(Path.GetTempPath(), "ff-prepare-" + Guid.NewGuid().ToString("N"));
        var prepared = Path.Combine(root, "prepared");
        Directory.CreateDirectory(prepared);
        try
        {
            // Only the folder the host prepared with holds local settings: finding them shows its read was kept.
            File.WriteAllText(Path.Combine(prepared, SDKBundleSettings.LocalFileName), "{\"enableFPS\": true}");
            using var game = new GameBoot(Path.Combine(root, "store"), boot: false);
            Boot.Prepare(game.World, prepared);
            var faces = game.World.Service<FontSet>().Faces.ToList();
            Assert.NotEmpty(faces);

            game.Start();

            Assert.Equal(faces, game.World.Service<FontSet>().Faces);
            Assert.True(SDKBundleSettings.Load()!.enableFPS);
            Assert.Empty(game.Errors);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
