// Kills a process that saves the profile in a tight loop, again and again at random moments, and
// checks after every kill that the profile file still reads as a whole profile that has not gone back.
//
//   dotnet run -c Release --project tools/profile-crash-test -- [--kills 200] [--naive] [--seed 1]
//
// --naive makes the child write the file in place (truncate, then write), as a plain whole-file write
// does: the control run, showing that the check does catch damaged files.

using System.Diagnostics;
using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;

return args.Length > 0 && args[0] == "child" ? Child.Run(args[1], args.Contains("--naive")) : Parent.Run(args);

internal static class Parent
{
    public static int Run(string[] args)
    {
        int kills = IntArg(args, "--kills", 200);
        int seed = IntArg(args, "--seed", 1);
        bool naive = args.Contains("--naive");
        var random = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), "pitstake-crash-test", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, saveload.defaultFilename + ".json");

        int failures = 0, killedMidWrite = 0, lastPoints = int.MinValue, regressions = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 1; i <= kills; i++)
        {
            using var child = StartChild(dir, naive);
            // Wait until the child has loaded the profile and is saving at full pace, so the kill lands inside the
            // save loop rather than in the runtime's start-up.
            string? line = child.StandardOutput.ReadLine();
            if (line != "ready")
            {
                Console.Error.WriteLine($"child {i} did not start: {line ?? "(no output)"} {child.StandardError.ReadToEnd()}");
                return 2;
            }
            SpinFor(TimeSpan.FromMilliseconds(random.NextDouble() * 20.0));
            child.Kill(); // SIGKILL: no handler, no flush, no finally block runs in the child
            child.WaitForExit();

            if (Directory.GetFiles(dir, Path.GetFileName(file) + ".tmp-*").Length > 0) killedMidWrite++;
            string? problem = Check(file, ref lastPoints, ref regressions);
            if (problem is not null)
            {
                failures++;
                Console.WriteLine($"kill {i}: {problem}");
                if (naive) File.Delete(file); // start the control run's next child from a fresh profile
            }
        }
        Console.WriteLine($"{(naive ? "naive in-place writes" : "saveload")}: {kills} kills in {watch.Elapsed.TotalSeconds:F1} s, "
            + $"{killedMidWrite} with a write cut short, {failures} unreadable or short files, {regressions} times progress went back; "
            + $"last points {lastPoints}.");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return failures == 0 && regressions == 0 ? 0 : 1;
    }

    private static string? Check(string file, ref int lastPoints, ref int regressions)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException ex) { return "cannot read: " + ex.Message; }
        playerdataform form;
        try { form = playerdataform.FromJson(bytes); }
        catch (System.Text.Json.JsonException ex) { return $"does not parse ({bytes.Length} bytes): {ex.Message}"; }
        if (form.ownershipStatus.Count != playerdataform.initialCarCount || form.carsPrice.Count != playerdataform.initialCarCount
            || form.carsColor.Count != playerdataform.initialCarCount)
            return $"parses but holds {form.carsColor.Count} cars";
        if (form.points < lastPoints) regressions++;
        lastPoints = form.points;
        return null;
    }

    private static Process StartChild(string dir, bool naive)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath!;
        info.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Parent).Assembly.Location);
        info.ArgumentList.Add("child");
        info.ArgumentList.Add(dir);
        if (naive) info.ArgumentList.Add("--naive");
        return Process.Start(info)!;
    }

    private static void SpinFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span) Thread.SpinWait(20);
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }
}

internal static class Child
{
    public static int Run(string dir, bool naive)
    {
        using var engine = new Engine(new EngineOptions { DataDir = dir, ConfigDir = Path.Combine(dir, "config"), LogToConsole = false });
        engine.Scenes.Register("garage", s => saveload.AddTo(s.Create("saveload"), playerdataform.initialCarCount));
        engine.Scenes.LoadNow("garage");
        var store = saveload.instance;
        var random = new Random();
        bool told = false;
        int frames = 0;
        while (true)
        {
            // What a race win and a repaint do, then the save request, every frame.
            var form = store.dataform;
            form.points += 50;
            form.exp += 100;
            form.carsColor[random.Next(form.carsColor.Count)] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            if (naive) File.WriteAllBytes(store.FilePath, form.ToJson());
            else store.Save = true;
            engine.Step(1);
            // Ready once the save loop runs at full pace: the first frames of a fresh process are slow
            // (code still being compiled), and a kill there would land between saves, not inside one.
            if (!told && ++frames == 50)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
                told = true;
            }
        }
    }
}
