using System.Diagnostics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;

namespace BoltBubbles.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-prefs-" + Guid.NewGuid().ToString("N"));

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
        s.SetString("Update", "True é ✓");
        s.SaveIfChanged();
        s.SaveIfChanged();
        Assert.Equal(1, s.SaveCount);
        s.SetInt("TruckNumber", 13);
        s.SaveIfChanged();
        Assert.Equal(1, s.SaveCount);

        var again = PreferenceStore.Open(_dir);
        Assert.Equal((13, 0.1f, "True é ✓"), (again.GetInt("TruckNumber"), again.GetFloat("EngineVolume"), again.GetString("Update")));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"int\": {\"Coins\": 12")]
    [InlineData("{\"int\": {\"Coins\": \"many\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": 5}")]
    [InlineData("\u0000\u0001\u0002")]
    public void DamagedFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        string file = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(file, content);
        using var log = Log.Capture();
        var s = PreferenceStore.Open(_dir);
        Assert.Equal(0, s.GetInt("Coins"));
        Assert.True(log.Contains("preferences: damaged file moved aside"), string.Join("\n", log.Messages));
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The fresh store writes a good file again.
        s.SetInt("Coins", 5);
        Assert.True(s.Save());
        Assert.Equal(5, PreferenceStore.Open(_dir).GetInt("Coins"));
    }

    [Fact]
    public void KillingAWriterAtAnyMomentLeavesACommittedValue()
    {
        string writer = Path.Combine(AppContext.BaseDirectory.Replace(
            $"{Path.DirectorySeparatorChar}Engine.Tests{Path.DirectorySeparatorChar}",
            $"{Path.DirectorySeparatorChar}StoreWriter{Path.DirectorySeparatorChar}"), "BoltBubbles.StoreWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var random = new Random(1234);
        int lastCommitted = 0;
        for (int round = 0; round < 20; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            int committed = lastCommitted;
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
            while (Volatile.Read(ref committed) == lastCommitted && sw.ElapsedMilliseconds < 10000)
                Thread.Sleep(1);
            Thread.Sleep(random.Next(0, 40));
            int before = Volatile.Read(ref committed);
            p.Kill(); // SIGKILL on Linux
            p.WaitForExit();
            reader.Join(2000);
            int printed = Volatile.Read(ref committed);
            Assert.True(printed > lastCommitted, $"round {round}: the writer never committed");

            using var log = Log.Capture();
            var store = PreferenceStore.Open(_dir);
            Assert.False(log.Contains("damaged"), $"round {round}: {string.Join("\n", log.Messages)}");
            int counter = store.GetInt("counter");
            Assert.True(counter >= printed && counter >= before, $"round {round}: file holds {counter}, {printed} was committed");
            Assert.True(counter <= printed + 1, $"round {round}: file holds {counter}, beyond the write in flight after {printed}");
            // The three values of one write land together.
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            Assert.EndsWith(counter.ToString(), store.GetString("text"));
            lastCommitted = counter;
        }
    }
}
