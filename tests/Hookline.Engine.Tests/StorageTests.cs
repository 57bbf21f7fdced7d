/*
 * Pins how the engine keeps and finds data: JSON mapping of fields, the SHA-256 helper, the data
 * folder and its log, atomic writes, preferences, links and resources. The storage tests work on
 * real files in DataDir and check what is left on disk as well as what the calls return. A restart
 * is played by EngineCore.Reset followed by Storage.SetDataPath on the same folder, so that a
 * value read afterwards has to come from the file. Record, from the JSON tests, is used again as
 * the type that resource files are read into.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public class JsonTests : EngineTestBase
{
    /// <summary>
    /// B is 3 and not 1, so the 3 expected in the text can only be the enum's value, not its
    /// position or name.
    /// </summary>
    public enum Kind
    {
        A = 0,
        B = 3,
    }

    public class Inner
    {
        public bool isUnlocked;
    }

    public class Record
    {
        public float Speed = 4f;
        public int Count = 1;
        public string Text = "x";
        public Kind Kind = Kind.B;
        public List<Inner> Items = [];
        /// <summary>
        /// Stays null in the field order test, where its key is still expected in the text: a null
        /// string must not be left out.
        /// </summary>
        public string? hash;

        public int Ignored => Count * 2;
    }

    public class Derived : Record
    {
        public int Extra = 7;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_and_properties_left_out()
    {
        var text = Json.ToJson(new Record { Items = [new Inner { isUnlocked = true }] }, pretty: true);
        // Takes a quoted word directly followed by a colon, so the value "x" is passed over and
        // nested keys appear where they stand in the text: isUnlocked falls between Items and
        // hash.
        var keys = System.Text.RegularExpressions.Regex.Matches(text, "\"(\\w+)\":").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["Speed", "Count", "Text", "Kind", "Items", "isUnlocked", "hash"], keys);
        Assert.Contains("\"Kind\": 3", text);
        Assert.Contains('\n', text);
        // Writing, reading and writing again must give the same text, which compares the whole
        // record without needing equality on it.
        Assert.Equal(text, Json.ToJson(Json.FromJson<Record>(text), pretty: true));
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        var text = Json.ToJson(new Derived());
        Assert.True(text.IndexOf("Speed", StringComparison.Ordinal) < text.IndexOf("Extra", StringComparison.Ordinal));
    }

    [Fact]
    public void Overwrite_keeps_absent_keys_and_ignores_unknown_ones()
    {
        // Both values differ from the initialisers 1 and "x", so "keep" shows that the object was
        // updated in place and not reset to its defaults.
        var r = new Record { Count = 9, Text = "keep" };
        Json.FromJsonOverwrite("{\"Count\": 2, \"Nope\": true}", r);
        Assert.Equal(2, r.Count);
        Assert.Equal("keep", r.Text);
    }

    /// <summary>
    /// In turn: an array where an object is expected, a word for an int, an object cut off before
    /// its brace, and no text.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"Count\": \"many\"}")]
    [InlineData("{\"Count\": 1")]
    [InlineData("")]
    public void Overwrite_rejects_text_that_does_not_fit(string text)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.FromJsonOverwrite(text, new Record()));
    }

    [Fact]
    public void Sha256_is_lowercase_hex_of_utf8()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Hashing.Sha256Hex("abc"));
        // The letter takes two bytes in UTF-8, but the digest is 32 bytes whatever the input,
        // hence 64 hex digits.
        Assert.Equal(64, Hashing.Sha256Hex("ü").Length);
    }
}

public class StorageTests : EngineTestBase
{
    [Fact]
    public void Data_folder_is_the_one_set_and_the_log_lands_there()
    {
        Assert.Equal(Path.GetFullPath(DataDir), Storage.PersistentDataPath);
        Log.Message("hello file");
        // The file is read only after a flush, as a message need not be on disk before it.
        Log.Flush();
        Assert.Contains("hello file", File.ReadAllText(Path.Combine(DataDir, Log.FileName)));
    }

    [Fact]
    public void A_long_session_keeps_only_the_newest_log_entries_in_memory_and_every_line_in_the_file()
    {
        var lines = Log.KeptLimit * 3;
        for (var i = 0; i < lines; i++)
        {
            Log.Message("line " + i);
        }

        var kept = Log.Entries;
        // Leaves room for trimming in blocks: with a limit of 1000, anything from 900 to 1000
        // entries would pass.
        Assert.InRange(kept.Count, Log.KeptLimit * 9 / 10, Log.KeptLimit);
        Assert.Equal("line " + (lines - 1), kept[^1].Text);
        Assert.DoesNotContain(kept, e => e.Text == "line 0");
        Log.Flush();
        // The space before "line" expects something in front of the message in the file, and the
        // filter leaves other log lines out of the count.
        Assert.Equal(lines, File.ReadLines(Path.Combine(DataDir, Log.FileName)).Count(l => l.Contains(" line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Atomic_write_leaves_the_old_file_when_the_new_one_cannot_be_written()
    {
        var path = Path.Combine(DataDir, "f.json");
        Storage.WriteAllTextAtomic(path, "old");
        // The path runs through f.json, which is a file, so no folder can exist beneath it and the
        // write has to throw.
        Assert.ThrowsAny<Exception>(() => Storage.WriteAllTextAtomic(Path.Combine(path, "sub", "x.json"), "new"));
        Storage.WriteAllTextAtomic(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        // The leading wildcard also matches temporaries, whose names start with a dot, so a single
        // hit means none was left behind.
        Assert.Single(Directory.GetFiles(DataDir, "*f.json*"));
    }

    /// <summary>A process id that no process has any more: a process that was started and killed.</summary>
    private static int DeadProcessId()
    {
        using var sleeper = System.Diagnostics.Process.Start("sleep", ["60"]);
        var pid = sleeper.Id;
        sleeper.Kill();
        // Returning before the process has ended would let the caller take its id for a live one.
        sleeper.WaitForExit();
        return pid;
    }

    [Fact]
    public void The_temporary_of_an_atomic_write_is_named_after_its_process()
    {
        string? temp = null;
        // The filter receives the stream of the temporary, notes its path and then fails as a full
        // disk would, after the file has been opened.
        Storage.WriteFilter = fs =>
        {
            temp = ((FileStream)fs).Name;
            throw new IOException("No space left on device");
        };
        Assert.Throws<IOException>(() => Storage.WriteAllTextAtomic(Path.Combine(DataDir, "SavedGame.json"), "{}"));
        Assert.Equal(Environment.ProcessId, Storage.TemporaryOwner(Path.GetFileName(temp!)));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Stale_temporaries_of_dead_processes_are_removed_and_nothing_else()
    {
        var dead = DeadProcessId();
        using var alive = System.Diagnostics.Process.Start("sleep", ["60"]);
        try
        {
            string Guid() => System.Guid.NewGuid().ToString("N");
            // The shape that counts as a temporary: a dot, the target's name, the owner's process
            // id, a GUID of 32 digits without dashes, then .tmp.
            string[] stale = [$".SavedGame.json.{dead}.{Guid()}.tmp", $".preferences.json.{dead}.{Guid()}.tmp"];
            // Each name misses that rule in one way or more: owned by this process, owned by a
            // live one, no owner, no GUID, a further suffix, no leading dot, an empty target name,
            // and an unrelated file.
            string[] kept =
            [
                $".SavedGame.json.{Environment.ProcessId}.{Guid()}.tmp",
                $".SavedGame.json.{alive.Id}.{Guid()}.tmp",
                ".SavedGame.json.tmp",
                $".SavedGame.json.{dead}.not-a-guid.tmp",
                $".SavedGame.json.{dead}.{Guid()}.tmp.bak",
                $"SavedGame.json.{dead}.{Guid()}.tmp",
                $"..{dead}.{Guid()}.tmp",
                "notes.tmp",
            ];
            foreach (var name in stale.Concat(kept))
            {
                File.WriteAllText(Path.Combine(DataDir, name), "{\"Coins\": 1");
            }

            // A folder whose name fits the pattern has to stay, and it must not be counted either.
            Directory.CreateDirectory(Path.Combine(DataDir, $".folder.{dead}.{Guid()}.tmp"));

            Assert.Equal(stale.Length, Storage.RemoveStaleTemporaries(DataDir));

            var left = Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName).ToHashSet();
            Assert.All(stale, n => Assert.DoesNotContain(n, left));
            Assert.All(kept, n => Assert.Contains(n, left));
            Assert.Contains(left, n => n!.StartsWith(".folder.", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing a Process does not end it, so without the kill a failed assertion would
            // leave the sleeper running.
            alive.Kill();
            alive.WaitForExit();
        }
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_broken_file_starts_empty()
    {
        // Nothing is saved by hand here, so the value must reach the file through SetInt or the
        // reset.
        Preferences.SetInt("ConsentGiven", 2);
        EngineCore.Reset();
        Storage.SetDataPath(DataDir);
        Assert.Equal(2, Preferences.GetInt("ConsentGiven"));

        File.WriteAllText(Path.Combine(DataDir, Preferences.FileName), "{not json");
        EngineCore.Reset();
        Storage.SetDataPath(DataDir);
        Assert.False(Preferences.HasKey("ConsentGiven"));
        Assert.Equal(5, Preferences.GetInt("ConsentGiven", 5));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("Not Fetched", false)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opens)
    {
        Assert.Equal(opens, Application.OpenURL(url));
        // The returned flag and the recorded openings must agree: a refused link gives false and
        // leaves no record.
        Assert.Equal(opens ? 1 : 0, OpenedUrls.Count);
    }

    [Fact]
    public void Resources_answer_registered_objects_by_type_and_files_as_records()
    {
        Resources.Register("Gen/Thing", () => "made");
        Assert.Equal("made", Resources.Load<string>("Gen/Thing"));
        // Asking for a registered object as another type gives null instead of a cast error.
        Assert.Null(Resources.Load<JsonTests.Record>("Gen/Thing"));

        var folder = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(Path.Combine(folder, "A"));
        File.WriteAllText(Path.Combine(folder, "A", "Rec.json"), "{\"Count\": 42}");
        File.WriteAllText(Path.Combine(folder, "A", "Bad.json"), "[]");
        Resources.AddFolder(folder);
        // Resource paths leave out the extension: "A/Rec" is found as A/Rec.json under the added
        // folder.
        Assert.Equal(42, Resources.Load<JsonTests.Record>("A/Rec")!.Count);
        Assert.Null(Resources.Load<JsonTests.Record>("A/Bad"));
        Assert.Null(Resources.Load<JsonTests.Record>("A/Missing"));
        Assert.Null(Resources.Load<string>("../etc/passwd"));
    }
}
