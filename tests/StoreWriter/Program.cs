using Engine;

// Usage: StoreWriter DBFILE. Frame n sets "k{n}_{j}" = n for j < 5 and "last" = n, commits, then prints
// "committed n". It runs until killed.
Log.EchoToConsole = false;
using var world = new World(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
world.MakeCurrent();
world.Prefs = PrefsStore.Open(args[0]);
for (var n = 1; ; n++)
{
    for (var j = 0; j < 5; j++) world.Prefs.SetInt($"k{n}_{j}", n);
    world.Prefs.SetString("last", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    world.RunFrame(1f / 60f);
    Console.Out.WriteLine($"committed {n}");
    Console.Out.Flush();
}
