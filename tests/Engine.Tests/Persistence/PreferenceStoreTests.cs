/*
 * Exercises the preference store mostly through real files: typed values, saves that skip
 * unchanged data, saving on a background thread, salvage of damaged files, fallback folders and a
 * writer process killed mid-save. The usual path is to open a store on the test's folder, set
 * values, save, then open a second store on the same folder, so that the answer comes from disk
 * and not from memory. Log capture starts before the step whose messages are checked, because the
 * store reports damage and failed saves through the log.
 */
using System.Diagnostics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;

namespace BoltBubbles.Engine.Tests.Persistence;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so the folder belongs to
/// one case and leftovers of another cannot be read by mistake.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Several tests write files or folders here before a store is opened, and the recursive delete
    /// in Dispose throws on a missing folder, so it has to exist from the start.
    /// </summary>
    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AbsentKeysAndOtherKindsReadAsDefaults()
    {
        var s = new PreferenceStore();
        s.SetInt("Coins", 7);
        s.SetFloat("MusicVolume", 0.74f);
        s.SetString("FirstRun", "True");
        Assert.Equal((0, 0f, ""), (s.GetInt("missing"), s.GetFloat("missing"), s.GetString("missing")));
        // One key holds one value: reading it as another kind reads as absent.
        Assert.Equal((0f, ""), (s.GetFloat("Coins"), s.GetString("Coins")));
        Assert.Equal(0, s.GetInt("MusicVolume"));
        Assert.Equal((7, 0.74f, "True"), (s.GetInt("Coins"), s.GetFloat("MusicVolume"), s.GetString("FirstRun")));
        s.DeleteAll();
        Assert.Equal(0, s.GetInt("Coins"));
    }

    /// <summary>
    /// The number is appended without separator or padding: "c500" with 2 gives "c5002", and 0
    /// still adds its digit.
    /// </summary>
    [Theory]
    [InlineData("Car", 3, "Car3")]
    [InlineData("c500", 2, "c5002")]
    [InlineData("Level", 0, "Level0")]
    [InlineData("Engine", 12, "Engine12")]
    public void ComposedKeysAppendDecimalDigits(string prefix, int n, string key) =>
        Assert.Equal(key, PreferenceStore.Compose(prefix, n));

    [Fact]
    public void ValuesSurviveReopeningAndOnlyChangesAreWritten()
    {
        var s = PreferenceStore.Open(_dir);
        s.SetInt("TruckNumber", 13);
        s.SetFloat("EngineVolume", 0.1f);
        // Characters outside ASCII show that reading uses the same text encoding as writing.
        s.SetString("Update", "True é ✓");
        s.SaveIfChanged();
        s.SaveIfChanged();
        Assert.Equal(1, s.SaveCount);
        // Setting 13 over 13 must not mark the store as changed, so the save below leaves
        // SaveCount at 1.
        s.SetInt("TruckNumber", 13);
        s.SaveIfChanged();
        Assert.Equal(1, s.SaveCount);

        var again = PreferenceStore.Open(_dir);
        Assert.Equal((13, 0.1f, "True é ✓"), (again.GetInt("TruckNumber"), again.GetFloat("EngineVolume"), again.GetString("Update")));
    }

    [Fact]
    public void SavedInBackgroundAFrameWithAChangeMakesNoGarbageAndTheFileHoldsTheLastValues()
    {
        var s = PreferenceStore.Open(_dir);
        s.SetInt("Coins", 40);
        s.SaveInBackground();
        s.SaveIfChanged();
        // The first save is finished before measuring starts, so one-time costs such as getting
        // the saving thread going stay out of the measured loop.
        s.WaitForBackgroundSave();
        Assert.Equal(1, s.SaveCount);

        // A run of coins, each saved as the frame ends, while the saving thread writes the ones before.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The allocation counter covers the calling thread only, so what the saving thread
        // allocates is not held against the frame.
        for (int coin = 1; coin <= 200; coin++)
        {
            s.SetInt("Coins", 40 + coin * 100);
            s.SaveIfChanged();
        }
        // Read before waiting for the thread, so the wait is not part of the measurement.
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        s.WaitForBackgroundSave();
        Assert.Equal(0, garbage);
        // One save came before the loop. Its 200 changes may be merged while the thread is busy,
        // down to a single save, or written one by one, so the total lies between 2 and 201.
        Assert.InRange(s.SaveCount, 2, 201);
        Assert.False(s.HasUnsavedChanges);
        // The last round sets 40 + 200 * 100 = 20040, and the file must end with that value
        // however many saves were merged.
        Assert.Equal(20040, PreferenceStore.Open(_dir).GetInt("Coins"));

        // At exit the save is written at once, whatever the thread is doing.
        s.SetFloat("MusicVolume", 0.5f);
        // Nothing waits after this call: the file is reopened at once, so Save must have finished
        // writing when it returns.
        Assert.True(s.Save());
        Assert.Equal((20040, 0.5f), (PreferenceStore.Open(_dir).GetInt("Coins"), PreferenceStore.Open(_dir).GetFloat("MusicVolume")));
        Assert.Equal([("Coins", PreferenceKind.Integer, (object)20040), ("MusicVolume", PreferenceKind.Float, 0.5f)], s.Snapshot());
    }

    /// <summary>Each damaged file: the keys that survive it (sorted "key=value"), and what the log says about it.</summary>
    public static TheoryData<string, string[], string> DamagedStores => new()
    {
        { "{\"version\":1,\"int\":{\"TruckNumber\":null,\"Coins\":40}}", ["Coins=40"], "\"TruckNumber\" (int): null is not a whole number; dropped" },
        { "{\"int\":{\"Coins\":1,\"Coins\":2}}", ["Coins=2"], "\"Coins\" (int): the key is repeated; the later value is kept" },
        { "{\"int\":{\"Coins\":3},\"string\":{},\"int\":{\"TruckNumber\":4}}", ["Coins=3", "TruckNumber=4"], "section 'int' is repeated" },
        { "{\"int\":{\"TruckNumber\":\"x\",\"Coins\":7}}", ["Coins=7"], "\"TruckNumber\" (int): \"x\" is not a whole number" },
        { "{\"int\":{\"TruckNumber\":true,\"Coins\":7}}", ["Coins=7"], "\"TruckNumber\" (int): true is not a whole number" },
        { "{\"int\":{\"TruckNumber\":2.5,\"Coins\":7}}", ["Coins=7"], "\"TruckNumber\" (int): 2.5 is not a whole number" },
        { "{\"int\":{\"Coins\":99999999999,\"Big\":1e9}}", ["Big=1000000000"], "\"Coins\" (int): 99999999999 is out of range" },
        { "{\"float\":{\"MusicVolume\":1e39,\"EngineVolume\":0.5}}", ["EngineVolume=0.5"], "\"MusicVolume\" (float): 1e39 is out of range" },
        { "{\"string\":{\"Name\":5,\"FirstRun\":\"True\"}}", ["FirstRun=True"], "\"Name\" (string): 5 is not text" },
        { "{\"int\":{\"Coins\":[1,2],\"Car0\":{\"a\":1},\"Car1\":3}}", ["Car1=3"], "\"Car0\" (int): an object is not a whole number" },
        { "{\"int\": 5, \"string\":{\"FirstRun\":\"True\"}}", ["FirstRun=True"], "section 'int' is 5, not an object; dropped" },
        { "{\"int\":{\"Coins\":40},\"bool\":{\"x\":true}}", ["Coins=40"], "unknown section \"bool\" dropped" },
        // Cut short: the keys before the cut are whole, the one it cut through may not be.
        { "{\"int\":{\"Coins\":40,\"TruckNumber\":12", ["Coins=40"], "\"TruckNumber\" (int) and everything after it are lost" },
        { "{\"int\":{\"Coins\":40}} trailing", ["Coins=40"], "not valid JSON at line 1" },
        { "not json at all", [], "not valid JSON at line 1" },
        { "[1, 2, 3]", [], "the file holds a list, not a JSON object" },
        { "\u0000\u0001\u0002", [], "not valid JSON" },
        { "", [], "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void ADamagedStoreKeepsEveryGoodKeyAndItsOriginal(string content, string[] kept, string logged)
    {
        string file = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(file, content);
        using var log = Log.Capture();
        // The fallback lies inside the test's own folder, so anything written there is removed by
        // Dispose as well.
        var s = PreferenceStore.Open(_dir, [Path.Combine(_dir, "fallback")]);
        // The comparison is by position, so a row lists its keys in the order Snapshot returns
        // them.
        Assert.Equal(kept, Pairs(s));
        Assert.True(log.Contains(logged), string.Join("\n", log.Messages));
        Assert.True(log.Contains($"{file} was damaged: {kept.Length} keys kept; the original is kept as {file}.damaged-"), string.Join("\n", log.Messages));
        // Assert.Single also fails when two copies were set aside, so one opening must leave
        // exactly one.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".damaged-*"))));
        // The next save writes a clean file holding the same keys, which then reads without complaint.
        s.SaveIfChanged();
        // A second capture holds only what the reopening logs. No value was set between the two
        // openings, yet the kept keys must be in the new file, so the salvage alone has to count
        // as a change to save.
        using var again = Log.Capture();
        Assert.Equal(kept, Pairs(PreferenceStore.Open(_dir, [Path.Combine(_dir, "fallback")])));
        Assert.DoesNotContain(again.Messages, m => m.StartsWith("preferences:", StringComparison.Ordinal));
    }

    [Fact]
    public void NoDamageToAStoreFileFailsItsOpening()
    {
        // Seeded byte flips, cuts and escapes over a real store: every one opens, keeping what it can.
        var good = PreferenceStore.Open(_dir, []);
        good.SetInt("Coins", 1234);
        good.SetFloat("MusicVolume", 0.74f);
        good.SetString("FirstRun", "True \u00e9");
        good.Save();
        byte[] original = File.ReadAllBytes(Path.Combine(_dir, PreferenceStore.FileName));
        byte[] nasty = "\"{}[],:\\u0d8001e-9999nultrfas\u00ff\0\n"u8.ToArray();
        // The fixed seed makes a failing trial come out the same on the next run.
        var random = new Random(14);
        string trial = Path.Combine(_dir, "trial");
        Directory.CreateDirectory(trial);
        for (int i = 0; i < 120; i++)
        {
            // The upper bound of Next is exclusive, so the + 1 lets the cut keep the whole file; 0
            // gives an empty one.
            byte[] bytes = original[..random.Next(original.Length + 1)];
            // One to three flips. The length test is needed because an empty cut has no byte to
            // overwrite and indexing it would throw.
            for (int flips = random.Next(1, 4); flips > 0 && bytes.Length > 0; flips--)
                bytes[random.Next(bytes.Length)] = nasty[random.Next(nasty.Length)];
            // Clears what the previous trial left, damaged copies included, so this opening sees
            // just the new bytes.
            foreach (var f in Directory.GetFiles(trial))
                File.Delete(f);
            File.WriteAllBytes(Path.Combine(trial, PreferenceStore.FileName), bytes);
            // Whatever survived is written back as a file that reads clean.
            var s = PreferenceStore.Open(trial, []);
            Assert.True(s.Save());
            // Which keys survive depends on the flips, so the test compares the store with its own
            // reopened file and not with a fixed list.
            Assert.Equal(Pairs(s), Pairs(PreferenceStore.Open(trial, [])));
        }
    }

    [Fact]
    public void AStoreFarLargerThanTheGameWritesIsSetAsideUnread()
    {
        string file = Path.Combine(_dir, PreferenceStore.FileName);
        using (var w = new StreamWriter(file))
        {
            w.Write("{\"int\":{");
            // An entry is 15 characters, since the padding keeps the number 9 wide: "k
            // 0":1, and so on. MaxFileBytes / 15 + 1 entries of 15 bytes therefore exceed the
            // limit whatever remainder the division drops.
            for (int i = 0; i < PreferenceStore.MaxFileBytes / 15 + 1; i++)
                w.Write($"\"k{i,9}\":1,");
            // The text is complete, valid JSON with a readable key at its end, so an empty store
            // below can only come from the size limit and not from a parse error.
            w.Write("\"Coins\":5}}");
        }
        long size = new FileInfo(file).Length;
        using var log = Log.Capture();
        var s = PreferenceStore.Open(_dir, [Path.Combine(_dir, "fallback")]);
        Assert.Empty(s.Snapshot());
        Assert.True(log.Contains("far more than a saved game holds"), string.Join("\n", log.Messages));
        Assert.False(File.Exists(file));
        // The same length as before shows that the file was set aside whole, not cut down to the
        // limit.
        Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".damaged-*"))).Length);
    }

    /// <summary>
    /// Invariant formatting keeps 0.5 from turning into "0,5" on a machine with another culture,
    /// which would break the expected strings.
    /// </summary>
    private static string[] Pairs(PreferenceStore s) =>
        s.Snapshot().Select(p => FormattableString.Invariant($"{p.Key}={p.Value}")).ToArray();

    /// <summary>Ways a store folder refuses writes that stop root too (chmod does not).</summary>
    public static TheoryData<string> BlockedFolders => new() { "prefs.json.tmp is a folder", "prefs.json is a folder" };

    [Theory]
    [MemberData(nameof(BlockedFolders))]
    public void AnUnwritableFolderSavesToTheFallbackUntilItCanBeWrittenAgain(string how)
    {
        // A folder occupies a name that saving needs for a file: either the temporary file or the
        // final one.
        string blocker = Path.Combine(_dir, how.StartsWith("prefs.json.tmp", StringComparison.Ordinal) ? "prefs.json.tmp" : "prefs.json");
        Directory.CreateDirectory(blocker);
        string fallbackRoot = Path.Combine(_dir, "fallback");
        // A path below an ordinary file cannot be created, so the first fallback root must fail
        // and the store has to go on to the second.
        File.WriteAllText(Path.Combine(_dir, "afile"), "");
        using var log = Log.Capture();
        var s = PreferenceStore.Open(_dir, [Path.Combine(_dir, "afile", "below-a-file"), fallbackRoot]);
        for (int coins = 1; coins <= 3; coins++)
        {
            s.SetInt("Coins", coins);
            s.SaveIfChanged();
        }
        // Said once, not once a save; the values are in the fallback, and nowhere else.
        Assert.Equal(1, log.Count("preferences: cannot save to"));
        Assert.StartsWith(fallbackRoot, s.FallbackPath);
        Assert.Contains("\"Coins\": 3", File.ReadAllText(s.FallbackPath!));
        Assert.True(log.Contains($"saving to {s.FallbackPath} for now"));
        // File.Exists is false for a folder, so this holds in the row where prefs.json itself is
        // the blocker too.
        Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.FileName)));

        // Writable again: the retry is not due yet, so the next change still goes to the fallback; the save at exit lands here.
        Directory.Delete(blocker);
        s.SetInt("Coins", 4);
        s.SaveIfChanged();
        // Kept in a local because FallbackPath becomes null once the save below reaches the
        // store's own folder.
        string fallback = s.FallbackPath!;
        Assert.Contains("\"Coins\": 4", File.ReadAllText(fallback));
        Assert.True(s.Save());
        Assert.Null(s.FallbackPath);
        Assert.False(File.Exists(fallback));
        Assert.Equal(4, PreferenceStore.Open(_dir, [fallbackRoot]).GetInt("Coins"));
    }

    [Fact]
    public void ANextRunTakesBackWhatTheFallbackHolds()
    {
        // Blocking just the temporary name leaves prefs.json readable, so the first run loads
        // Coins but cannot save in place.
        string blocker = Path.Combine(_dir, "prefs.json.tmp");
        Directory.CreateDirectory(blocker);
        string[] roots = [Path.Combine(_dir, "fallback")];
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{\"int\":{\"Coins\":1}}");
        // Dating the main file five minutes back makes the fallback written below clearly the
        // newer of the two, even where file times are coarse.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, PreferenceStore.FileName), DateTime.UtcNow.AddMinutes(-5));
        var first = PreferenceStore.Open(_dir, roots);
        first.SetInt("TruckNumber", 9);
        // Save reports success when the values reached a fallback, not only when they reached the
        // store's own folder.
        Assert.True(first.Save());
        string fallback = first.FallbackPath!;

        Directory.Delete(blocker);
        using var log = Log.Capture();
        var second = PreferenceStore.Open(_dir, roots);
        // TruckNumber was never saved to the main file, so the 9 can only have come from the
        // fallback.
        Assert.Equal((1, 9), (second.GetInt("Coins"), second.GetInt("TruckNumber")));
        Assert.True(log.Contains($"taking back the choices saved to {fallback}"));
        // Nothing was set in this run, so the values taken back must themselves count as a change.
        // The save moves them to the main file and then removes the fallback.
        second.SaveIfChanged();
        Assert.False(File.Exists(fallback));
        Assert.Equal(9, PreferenceStore.Open(_dir, roots).GetInt("TruckNumber"));
    }

    [Fact]
    public void WithNoWritableFolderTheValuesStayInMemoryAndAreSavedOnceOneIs()
    {
        string blocker = Path.Combine(_dir, "prefs.json.tmp");
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(_dir, "afile"), "");
        using var log = Log.Capture();
        // The single fallback lies below an ordinary file, so no folder is left to take a save.
        var s = PreferenceStore.Open(_dir, [Path.Combine(_dir, "afile", "sub")]);
        s.SetInt("Coins", 12);
        Assert.False(s.Save());
        Assert.False(s.Save());
        Assert.Equal(1, log.Count("no folder can be written"));
        Assert.Equal(12, s.GetInt("Coins"));
        Directory.Delete(blocker);
        Assert.True(s.Save());
        // An empty list of fallbacks means the value must come from the store's own folder.
        Assert.Equal(12, PreferenceStore.Open(_dir, []).GetInt("Coins"));
    }

    [Fact]
    public void KillingAWriterAtAnyMomentLeavesACommittedValue()
    {
        // The writer is a separate program found by swapping the project folder in this test's
        // output path: .../Engine.Tests/... becomes .../StoreWriter/..., with the rest of the path
        // unchanged. It must be built before this test runs.
        string writer = Path.Combine(AppContext.BaseDirectory.Replace(
            $"{Path.DirectorySeparatorChar}Engine.Tests{Path.DirectorySeparatorChar}",
            $"{Path.DirectorySeparatorChar}StoreWriter{Path.DirectorySeparatorChar}"), "BoltBubbles.StoreWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var random = new Random(1234);
        // The folder is kept between rounds, so this carries the counter found in the file into
        // the next round, where the writer must print something higher.
        int lastCommitted = 0;
        for (int round = 0; round < 20; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            int committed = lastCommitted;
            // Reading on its own thread keeps the output pipe from filling up and stalling the
            // writer. ReadLine returns null when the process is gone, which ends the thread.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (int.TryParse(line, out int v))
                        Volatile.Write(ref committed, v);
            });
            reader.Start();
            // Wait until it is writing, then kill it somewhere in the loop.
            var sw = Stopwatch.StartNew();
            // Process startup takes a varying time, so the random delay only begins after the
            // first new number; ten seconds bound the wait if none comes.
            while (Volatile.Read(ref committed) == lastCommitted && sw.ElapsedMilliseconds < 10000)
                Thread.Sleep(1);
            Thread.Sleep(random.Next(0, 40));
            int before = Volatile.Read(ref committed);
            p.Kill(); // SIGKILL on Linux
            p.WaitForExit();
            // Lines printed just before the kill may still be in the pipe. Joining lets the reader
            // take them in, so that printed is the last number the writer announced.
            reader.Join(2000);
            int printed = Volatile.Read(ref committed);
            Assert.True(printed > lastCommitted, $"round {round}: the writer never committed");

            using var log = Log.Capture();
            var store = PreferenceStore.Open(_dir);
            // Other tests log damaged files of their own at the same time: only this folder's count.
            Assert.False(log.Messages.Any(m => m.Contains("damaged", StringComparison.Ordinal) && m.Contains(_dir, StringComparison.Ordinal)),
                $"round {round}: {string.Join("\n", log.Messages)}");
            int counter = store.GetInt("counter");
            Assert.True(counter >= printed && counter >= before, $"round {round}: file holds {counter}, {printed} was committed");
            // The kill can fall between saving and printing: after 57 was printed the file may
            // hold 57 or 58, but not 59.
            Assert.True(counter <= printed + 1, $"round {round}: file holds {counter}, beyond the write in flight after {printed}");
            // The three values of one write land together.
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            Assert.EndsWith(counter.ToString(), store.GetString("text"));
            // Takes the file's value and not the printed one, because the file may be one ahead
            // and is what the next writer finds.
            lastCommitted = counter;
        }
    }
}
