using System.Diagnostics;
using System.Globalization;
using BoltBubbles.Engine.Audio;

// SoundKit: renders, measures and plays the game's clips.
//   render DIR            write every clip as a WAV into DIR (for listening and sox)
//   stat                  length, peak, loudness, loop seam (click, level dip) and worst click of every clip
//   bench                 time to render every clip, in parallel as the game does
//   play CLIP [options]   play a clip (asset name or recipe path) on the sound device
//       --volume V --pitch P --loop --stop-after S --hold S --lead S --again (released by the device, played again)
//     prints "start T" and "stop T": seconds since the device opened, so a test can line
//     the events up with what the wave driver wrote.
return args.Length == 0 ? Usage() : args[0] switch
{
    "render" when args.Length == 2 => Render(args[1]),
    "stat" => Stat(),
    "bench" => Bench(),
    "play" when args.Length >= 2 => Play(args[1], args[2..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: SoundKit render DIR | stat | bench | play CLIP [--volume V] [--pitch P] [--loop] [--stop-after S] [--hold S] [--lead S] [--again]");
    return 2;
}

static int Render(string dir)
{
    Directory.CreateDirectory(dir);
    var lib = SoundLibrary.Shared;
    foreach (string name in lib.Names)
    {
        SoundClip clip = lib.Get(name);
        WavFile.WriteMono16(Path.Combine(dir, name + ".wav"), clip.Samples, clip.SampleRate);
    }
    Console.WriteLine($"{lib.Names.Count} clips written to {dir}");
    return 0;
}

static int Stat()
{
    var lib = SoundLibrary.Shared;
    Console.WriteLine($"{"clip",-18} {"length",7} {"peak",7} {"loud",7} {"seam",6} {"dip",5} {"click",6} {"at",6}");
    foreach (string name in lib.Names)
    {
        SoundClip clip = lib.Get(name);
        float[] f = clip.ToFloats();
        string seam = clip.MadeToLoop ? ClipAnalysis.SeamClickRatio(f).ToString("0.00", CultureInfo.InvariantCulture) : "-";
        string dip = clip.MadeToLoop ? ClipAnalysis.SeamLevelExcessDb(f).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        var (click, at) = ClipAnalysis.WorstClick(f, clip.MadeToLoop);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-18} {clip.LengthSeconds,7:0.00} {ClipAnalysis.PeakDb(f),7:0.0} {ClipAnalysis.LoudnessDb(f),7:0.0} {seam,6} {dip,5} {click,6:0.0} {at,6:0.000}"));
    }
    return 0;
}

static int Bench()
{
    // Warm the code paths once, then time a fresh library as a game start would see it.
    new SoundLibrary(SoundLibrary.Shared.Folder).PreloadAll();
    var times = new List<double>();
    for (int i = 0; i < 5; i++)
        times.Add(new SoundLibrary(SoundLibrary.Shared.Folder).PreloadAll().TotalMilliseconds);
    times.Sort();
    foreach (string name in SoundLibrary.Shared.Names)
    {
        var w = Stopwatch.StartNew();
        new SoundLibrary(SoundLibrary.Shared.Folder).Get(name);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-18} {w.Elapsed.TotalMilliseconds,6:0.0} ms"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"render all clips: median {times[2]:0} ms, best {times[0]:0} ms ({Environment.ProcessorCount} cores)"));
    return 0;
}

static int Play(string clipName, string[] options)
{
    float volume = 1, pitch = 1;
    bool loop = false;
    double? stopAfter = null;
    double hold = -1, lead = 0.3;
    bool again = false;
    for (int i = 0; i < options.Length; i++)
    {
        string o = options[i];
        double Next() => double.Parse(options[++i], CultureInfo.InvariantCulture);
        switch (o)
        {
            case "--volume": volume = (float)Next(); break;
            case "--pitch": pitch = (float)Next(); break;
            case "--loop": loop = true; break;
            case "--stop-after": stopAfter = Next(); break;
            case "--hold": hold = Next(); break;
            case "--lead": lead = Next(); break;
            case "--again": again = true; break;
            default: return Usage();
        }
    }
    SoundClip clip = File.Exists(clipName) ? SoundLibrary.RenderFile(clipName) : SoundLibrary.Shared.Get(clipName);
    _ = AudioDevice.EnsureStarted();
    var clock = Stopwatch.StartNew();
    using var player = new SoundPlayer(() => clock.Elapsed.TotalSeconds) { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop };
    _ = player.IsPlaying;
    Thread.Sleep(TimeSpan.FromSeconds(lead));
    player.Play();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {clock.Elapsed.TotalSeconds:0.000}"));
    if (hold < 0)
        hold = clip.LengthSeconds / pitch + 0.5;
    if (stopAfter is double s)
    {
        Thread.Sleep(TimeSpan.FromSeconds(s));
        Console.WriteLine($"playing {player.IsPlaying}");
        player.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stop {clock.Elapsed.TotalSeconds:0.000}"));
        hold -= s;
    }
    Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, hold)));
    Console.WriteLine($"playing {player.IsPlaying}");
    if (again)
    {
        // As after a scene switch: the device lets go of the clip only once no player has a voice of it, and a new
        // player plays it again from the samples read back.
        Console.WriteLine($"released while held {SoundLibrary.Shared.ReleaseUnnamed([])}");
        player.Clip = null;
        Console.WriteLine($"released {SoundLibrary.Shared.ReleaseUnnamed([])}");
        using var next = new SoundPlayer(() => clock.Elapsed.TotalSeconds) { Clip = clip, Volume = volume, Pitch = pitch };
        next.Play();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"again {clock.Elapsed.TotalSeconds:0.000}"));
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0.5, clip.LengthSeconds / pitch + 0.5)));
    }
    Console.WriteLine($"silent {AudioDevice.IsSilent}");
    return 0;
}
