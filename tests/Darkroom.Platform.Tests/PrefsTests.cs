/*
 * Checks how Preferences keeps its values through PreferenceFile or a fake backend: across runs,
 * after damage, when writing fails and when the writer is killed. Tests on disk set values, call
 * Flush and then build a second Preferences on the same folder, so what it returns came from the
 * file. Tests with a fake backend count the calls to Save instead. The kill test starts this
 * assembly as a child process through PrefsChildMain and checks what PreferenceStress left behind.
 */
using System.Diagnostics;

namespace Darkroom.Platform.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// one its own folder. It is not created here, because some tests need it absent or need a file
    /// in its place.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "darkroom-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // One test puts a plain file at this path, so both forms are handled.
            if (File.Exists(_dir)) File.Delete(_dir);
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(_dir, PreferenceFile.FileName);

    [Fact]
    public void ValuesKeepTheirKindsAcrossRuns()
    {
        var a = new Preferences(new PreferenceFile(_dir));
        a.SetInt("XP", 1000);
        a.SetFloat("Volume", 1f);
        a.SetFloat("Sensitivity", 0.1f);
        a.SetString("GameLevel", "Menu \"one\" ü");
        a.SetString("Empty", "");
        // JSON has no number for NaN, so this value cannot be stored as a plain JSON number.
        a.SetFloat("Odd", float.NaN);
        a.Flush();
        Assert.False(a.IsDirty);

        var b = new Preferences(new PreferenceFile(_dir));
        Assert.Equal((1000, 1f, 0.1f, "Menu \"one\" ü", ""), (b.GetInt("XP"), b.GetFloat("Volume"), b.GetFloat("Sensitivity"), b.GetString("GameLevel"), b.GetString("Empty")));
        Assert.True(float.IsNaN(b.GetFloat("Odd")));
        Assert.Equal((PrefKind.Int, PrefKind.Float), (b.Values["XP"].Kind, b.Values["Volume"].Kind));
        // A float that happens to be whole stays a float; an int is not readable as a float.
        Assert.Equal(0f, b.GetFloat("XP"));
        // The kinds stay apart in this direction too: Volume holds 1f, yet GetInt gives 0 and not
        // 1.
        Assert.Equal(0, b.GetInt("Volume"));

        b.DeleteAll();
        b.Flush();
        Assert.Empty(new Preferences(new PreferenceFile(_dir)).Values);
    }

    /// <summary>
    /// The contents are, in order: JSON cut off before its closing braces, four NUL characters, an
    /// array at the root, the key XP given twice, and an empty file. The repeated key counts as
    /// damage; neither the 5 nor the 9 wins.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"values\": { \"XP\": { \"int\": 5 } ")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"version\": 1, \"values\": { \"XP\": { \"int\": 5 }, \"XP\": { \"int\": 9 } } }")]
    [InlineData("")]
    public void AFileThatCannotBeReadIsMovedAsideAndTheGameStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);
        Log.ClearCaptured();
        var p = new Preferences(new PreferenceFile(_dir));
        Assert.Empty(p.Values);
        // Exactly one file is kept aside. Its text must equal the damaged content, so a player's
        // data can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.corrupt-*.json"));
        Assert.Matches(@"preferences\.corrupt-\d{8}T\d{6}Z\.json$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));
        Assert.Single(Log.Lines, l => l.Contains("could not be read"));

        p.SetInt("XP", 3);
        p.Flush();
        Assert.Equal(3, new Preferences(new PreferenceFile(_dir)).GetInt("XP"));
    }

    /// <summary>
    /// Contrasts two unreadable things at the file's path: a folder, which stays in place and stops
    /// the writing, and a socket, which is moved aside so that writing goes on.
    /// </summary>
    [Fact]
    public void AFileThatIsThereButCannotBeReadIsNeverWrittenOver()
    {
        // A folder where the file should be cannot be read: the game plays on defaults and writes nothing.
        Directory.CreateDirectory(PrefsFile);
        Log.ClearCaptured();
        var p = new Preferences(new PreferenceFile(_dir));
        Assert.Empty(p.Values);
        // The change makes the preferences worth writing, so an empty folder afterwards shows that
        // both Flush and FlushNow held back.
        p.SetInt("XP", 0);
        p.Flush();
        p.FlushNow();
        Assert.True(Directory.Exists(PrefsFile));
        // GetFiles does not list folders, so the one at PrefsFile does not count here, while a
        // stray temporary file would.
        Assert.Empty(Directory.GetFiles(_dir));
        Assert.Single(Log.Lines, l => l.Contains("nothing is written over the file"));
        Directory.Delete(PrefsFile);

        // A socket cannot be opened at all: it is kept aside like a corrupt file, then a fresh file is written.
        using (var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            // Binding a Unix domain socket creates an entry at this path in the file system.
            socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(PrefsFile));
            var q = new Preferences(new PreferenceFile(_dir));
            q.SetInt("XP", 7);
            q.Flush();
            var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "preferences.corrupt-*.json"));
            Assert.True(File.GetAttributes(aside) != FileAttributes.Directory);
            Assert.Equal(7, new Preferences(new PreferenceFile(_dir)).GetInt("XP"));
        }
    }

    /// <summary>A store whose reading breaks in a way nobody foresaw.</summary>
    private sealed class BrokenBackend : IPreferenceBackend
    {
        public int Saves;
        /// <summary>
        /// Throws during loading, so Preferences has to cope with an exception and not just with an
        /// empty result.
        /// </summary>
        public IEnumerable<KeyValuePair<string, PrefValue>> Load() => throw new InvalidDataException("torn");
        public bool Save(IReadOnlyDictionary<string, PrefValue> values) { Saves++; return true; }
    }

    [Fact]
    public void AStoreThatCouldNotBeReadIsNotWrittenOverEither()
    {
        var backend = new BrokenBackend();
        var p = new Preferences(backend);
        p.SetInt("XP", 0);
        p.Flush();
        p.FlushNow();
        // Zero saves is the point: this Save reports success, so one call would have replaced a
        // store that was not read.
        Assert.Equal((0, 0), (backend.Saves, p.GetInt("XP")));
    }

    [Fact]
    public void AByteOrderMarkIsReadAsText()
    {
        Directory.CreateDirectory(_dir);
        // EF BB BF is the UTF-8 byte order mark, placed here before the JSON text.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{ \"version\": 1, \"values\": { \"XP\": { \"int\": 1500 } } }"u8]);
        Assert.Equal(1500, new Preferences(new PreferenceFile(_dir)).GetInt("XP"));
        Assert.Empty(Directory.GetFiles(_dir, "preferences.corrupt-*"));
    }

    /// <summary>A backend that counts its writes and fails while told to.</summary>
    private sealed class FlakyBackend : IPreferenceBackend
    {
        public bool Fail;
        public int Attempts;
        public IEnumerable<KeyValuePair<string, PrefValue>> Load() => Array.Empty<KeyValuePair<string, PrefValue>>();
        /// <summary>
        /// Failed attempts are counted as well; false is how a backend reports that nothing was
        /// written.
        /// </summary>
        public bool Save(IReadOnlyDictionary<string, PrefValue> values) { Attempts++; return !Fail; }
    }

    [Fact]
    public void AFailedWriteIsRetriedAtTheNextChangeNotEveryFrame()
    {
        var backend = new FlakyBackend { Fail = true };
        var engine = new Engine(new EngineOptions { PreferenceBackend = backend });
        try
        {
            engine.Prefs.SetInt("XP", 1);
            engine.Run(10);
            // Ten frames with an unsaved value make one attempt, not ten.
            Assert.Equal(1, backend.Attempts);
            Assert.Equal(1, engine.Prefs.GetInt("XP"));
            backend.Fail = false;
            engine.Run(5);
            // The backend works again, but without a new change nothing is tried.
            Assert.Equal(1, backend.Attempts);
            engine.Prefs.SetInt("XP", 2);
            engine.Run(5);
            Assert.Equal(2, backend.Attempts);
            engine.Prefs.SetInt("XP", 2);
            engine.Run(5);
            // XP already holds 2, so setting it to 2 is no change and causes no write.
            Assert.Equal(2, backend.Attempts);
        }
        finally { engine.Shutdown(); }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsLoggedOnceAndValuesStayInMemory()
    {
        File.WriteAllText(_dir, "a file where the folder should be");
        Log.ClearCaptured();
        var file = new PreferenceFile(_dir);
        var p = new Preferences(file);
        for (int i = 1; i <= 3; i++) { p.SetInt("XP", i); p.Flush(); }
        Assert.Equal(3, p.GetInt("XP"));
        Assert.True(p.IsDirty);
        Assert.Single(Log.Lines, l => l.Contains("cannot write the preferences"));

        // With the blocking file gone, the next flush can make the folder. It writes the whole
        // set, so the XP of 3 whose own flush failed comes back together with GameLevel.
        File.Delete(_dir);
        p.SetString("GameLevel", "Menu");
        p.Flush();
        Assert.False(p.IsDirty);
        var back = new Preferences(new PreferenceFile(_dir));
        Assert.Equal((3, "Menu"), (back.GetInt("XP"), back.GetString("GameLevel")));
    }

    [Fact]
    public void AKilledWriterAlwaysLeavesAWholeFileWithTheOldOrTheNewValue()
    {
        var dll = typeof(PrefsChildMain).Assembly.Location;
        // The fixed seed repeats the same delays in each run, though the point the child has
        // reached still depends on the machine.
        var random = new Random(12345);
        int last = 0, kills = 0;
        for (int round = 0; round < 100; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--prefs-stress", "--data-dir", _dir }) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            // The child prints this after loading its preferences and just before its loop.
            var started = child.StandardOutput.ReadLine();
            if (started != "writing")
            {
                // ReadToEnd waits until the error stream closes, so the child has to be killed
                // first.
                child.Kill();
                Assert.Fail($"the writer did not start: {started} {child.StandardError.ReadToEnd()}");
            }
            // Every other round lets the writer finish at least one write, so the counter must move
            // however slow the disk is; the other rounds kill it at any moment, even before its first.
            if (round % 2 == 0) Assert.Equal("wrote", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            child.WaitForExit();
            kills++;

            // A missing file is fine while last is 0. Once a counter has been seen, a kill must
            // not lose the file.
            if (!File.Exists(PrefsFile))
            {
                // Killed before its first write: the old state, no file at all.
                Assert.Equal(0, last);
                continue;
            }
            var values = new List<KeyValuePair<string, PrefValue>>();
            Assert.True(PreferenceFile.TryParse(File.ReadAllBytes(PrefsFile), values, out var problem), $"round {round}: torn file: {problem}");
            var dict = values.ToDictionary(kv => kv.Key, kv => kv.Value);
            // The three keys must agree on one counter: for 3 the float is 1.5 and the string is
            // "value 3xxx".
            Assert.True(PreferenceStress.IsWhole(dict, out var counter), $"round {round}: mixed values");
            // Each child counts on from the stored number, so a smaller one would mean an older
            // file came back. An equal one is fine, as the child may die before its first write.
            Assert.True(counter >= last, $"round {round}: went back from {last} to {counter}");
            last = counter;
        }
        Assert.Equal(100, kills);
        // Half of the rounds waited for a write, so the counter went up at least that often.
        Assert.True(last >= 50, $"only {last} writes in 100 runs");
        // The temporary files of killed writers are cleared by the next start.
        new PreferenceFile(_dir).Load().ToList();
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
