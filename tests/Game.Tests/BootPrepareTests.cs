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
            var preparedFaces = game.World.Service<FontSet>().Faces.ToList();
            game.Start();

            // The setup keeps the faces prepared. The Latin face first, then one face per script; the Thai face is known by its letters, not its name.
            var faces = game.World.Service<FontSet>().Faces;
            Assert.Equal(preparedFaces, faces);
            Assert.Equal(new[] { "", "SC", "TC", "JP", "KR", "TH" }, faces.Select(f => string.Join(",", f.Tags)));
            Assert.Equal(new[] { "NotoSans-Bold-Subset.ttf", "Loma-Bold-Subset.ttf" }, new[] { faces[0], faces[5] }.Select(f => Path.GetFileName(f.Path)));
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
