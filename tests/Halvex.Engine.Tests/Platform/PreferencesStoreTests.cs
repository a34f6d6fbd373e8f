/*
 * Checks PreferencesStore, which keeps int, float and string values in a JSON file and writes them
 * on Save, on Dispose or after a delay. The tests open a second store on the same folder to see
 * what reached the disk. A save keeps the previous good file as a backup. On opening, a damaged
 * main file is replaced from that backup, or the store starts empty when there is none. The Open
 * helper turns automatic writing off by default, so a test decides when a write happens.
 */
using System.Text;
using System.Text.Json;

namespace Halvex.Engine.Tests.Platform;

public sealed class PreferencesStoreTests : PlatformTestBase
{
    /// <summary>
    /// Ways for a value to reach the disk; the test turns them into a delay and, where needed, a
    /// step that triggers the write.
    /// </summary>
    public enum Persisting { ExplicitSave, DisposeOnly, WriteOnEveryChange, DelayedAutoSave }

    /// <summary>
    /// An infinite delay means no automatic write, zero a write on every change, and a positive
    /// span a write that much later.
    /// </summary>
    private PreferencesStore Open(TimeSpan? autoSaveDelay = null) => new(Folder, autoSaveDelay ?? Timeout.InfiniteTimeSpan);

    [Theory]
    [InlineData(Persisting.ExplicitSave)]
    [InlineData(Persisting.DisposeOnly)]
    [InlineData(Persisting.WriteOnEveryChange)]
    [InlineData(Persisting.DelayedAutoSave)]
    public void Values_survive_a_restart(Persisting how)
    {
        // Only the two automatic ways get a finite delay. With the others no timer can do the
        // write and hide a Save or Dispose that failed to.
        var delay = how switch
        {
            Persisting.WriteOnEveryChange => TimeSpan.Zero,
            Persisting.DelayedAutoSave => TimeSpan.FromMilliseconds(20),
            _ => Timeout.InfiniteTimeSpan,
        };
        var first = new PreferencesStore(Folder, delay);
        first.SetInt("LevelScore", 1234);
        first.SetFloat("drava", 2.75f);
        first.SetString("TargetDate", "12/18/2026 23:30:00");

        // WriteOnEveryChange has no case because its values must already be on disk when the
        // setters return.
        switch (how)
        {
            case Persisting.ExplicitSave: Assert.True(first.Save()); break;
            case Persisting.DisposeOnly: first.Dispose(); break;
            // The write happens in the background, so the test polls the flag instead of sleeping
            // for a fixed time.
            case Persisting.DelayedAutoSave: WaitUntil(() => !first.HasUnsavedChanges, "the automatic write"); break;
        }

        // Except in the DisposeOnly case the first store is still open here, so the values cannot
        // owe their place on disk to its Dispose.
        using var second = Open();
        Assert.Equal(1234, second.GetInt("LevelScore"));
        Assert.Equal(2.75f, second.GetFloat("drava"));
        Assert.Equal("12/18/2026 23:30:00", second.GetString("TargetDate"));
        // For DisposeOnly this is the second call, so disposing twice must do no harm.
        first.Dispose();
    }

    [Fact]
    public void Unsaved_changes_are_pending_until_written()
    {
        using var store = Open();
        store.SetInt("a", 1);
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(store.FilePath));
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.True(File.Exists(store.FilePath));
    }

    public enum Damage { TruncatedHalf, Garbage, Empty, CutInsideString }

    [Theory]
    [InlineData(Damage.TruncatedHalf)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.CutInsideString)]
    public void A_damaged_file_falls_back_to_the_previous_good_copy(Damage damage)
    {
        string path;
        using (var store = Open())
        {
            // Two saves are needed. The first puts coins 1 in the main file; the second makes that
            // the backup and writes coins 2. After the damage the backup gives 1 and "first", so
            // only the last save is lost.
            store.SetInt("coins", 1);
            store.SetString("name", "first");
            store.Save();
            store.SetInt("coins", 2);
            store.SetString("name", "second");
            store.Save();
            path = store.FilePath;
        }

        Harm(path, damage);

        using (var reopened = Open())
        {
            Assert.Equal(1, reopened.GetInt("coins"));
            Assert.Equal("first", reopened.GetString("name"));
        }
        Assert.True(LogMentions("is damaged"));
        // The damaged bytes are set aside under their own suffix rather than thrown away.
        Assert.True(File.Exists(path + PreferencesStore.DamagedSuffix));

        // The main file was rewritten from the backup: the next start is clean.
        Debug.Clear();
        using var third = Open();
        Assert.Equal(1, third.GetInt("coins"));
        Assert.False(LogMentions("is damaged"));
    }

    [Fact]
    public void A_damaged_file_without_backup_starts_empty_without_crashing()
    {
        // A single save has no earlier file to keep, so there is no backup when the main file is
        // damaged below.
        using (var store = Open())
        {
            store.SetInt("coins", 5);
            store.Save();
        }
        // The 5 is still legible but the objects are never closed, and no value may be taken from
        // such a partial file.
        File.WriteAllText(Path.Combine(Folder, PreferencesStore.FileName), "{\"int\":{\"coins\":5");

        using var reopened = Open();
        Assert.False(reopened.HasKey("coins"));
        Assert.Equal(7, reopened.GetInt("coins", 7));
        Assert.True(LogMentions("starting empty"));

        // New values still save, and the damaged bytes never become the backup.
        reopened.SetInt("coins", 9);
        Assert.True(reopened.Save());
        Assert.False(File.Exists(reopened.BackupPath));
        using var after = Open();
        Assert.Equal(9, after.GetInt("coins"));
    }

    [Fact]
    public void A_damaged_file_never_becomes_the_backup()
    {
        using (var store = Open())
        {
            store.SetInt("level", 1);
            store.Save();
            store.SetInt("level", 2);
            store.Save();
        }
        var main = Path.Combine(Folder, PreferencesStore.FileName);
        File.WriteAllText(main, "garbage");
        // Here the main file is garbage and the backup holds level 1. Opening restores 1 to the
        // main file, and saving 3 makes that 1 the backup again. The second damage therefore falls
        // back to 1; had the garbage become the backup, nothing would be left to restore.
        using (var restored = Open())
        {
            Assert.Equal(1, restored.GetInt("level"));
            restored.SetInt("level", 3);
            restored.Save();
        }
        File.WriteAllText(main, "garbage again");
        using var again = Open();
        Assert.Equal(1, again.GetInt("level"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_removed()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 3);
            store.Save();
        }
        var temp = Path.Combine(Folder, PreferencesStore.FileName + ".tmp");
        File.WriteAllText(temp, "{\"int\":{\"coins\":99"); // a write cut short by a crash

        // The main file is intact, so it wins over the leftover 99, and opening neither reports
        // damage nor keeps the temporary file.
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.False(File.Exists(temp));
        Assert.False(LogMentions("is damaged"));
    }

    [Fact]
    public void A_refused_write_keeps_the_values_and_tries_again_later()
    {
        using var store = Open();
        Directory.CreateDirectory(store.FilePath); // something in the way of the file
        store.SetInt("coins", 4);

        // Save reports failure by returning false, not by throwing. The value stays in memory and
        // stays marked as unsaved, so a later Save can write it.
        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(4, store.GetInt("coins"));
        Assert.True(LogMentions("could not write"));

        Directory.Delete(store.FilePath);
        Assert.True(store.Save());
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("coins"));
    }

    [Fact]
    public void Missing_keys_and_mismatched_kinds_give_the_default()
    {
        using var store = Open();
        store.SetInt("count", 5);
        store.SetFloat("ratio", 0.5f);
        store.SetString("text", "7");

        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-1, store.GetInt("absent", -1));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));

        // Kinds are not converted: the int 5 is not read as 5f, 0.5 is not cut to 0 and the text
        // "7" is not parsed. The defaults differ from the stored values, so a conversion would
        // show.
        Assert.Equal(9f, store.GetFloat("count", 9f));
        Assert.Equal("none", store.GetString("count", "none"));
        Assert.Equal(3, store.GetInt("ratio", 3));
        Assert.Equal(3, store.GetInt("text", 3));
        Assert.True(store.HasKey("count"));
        Assert.Equal(PreferenceKind.Float, store.KindOf("ratio"));
        Assert.Null(store.KindOf("absent"));
    }

    [Fact]
    public void Setting_a_key_with_another_kind_replaces_it()
    {
        using (var store = Open())
        {
            store.SetString("IsInTournamanet", "yes");
            // A key has one kind at a time, so the string entry must go. If both stayed in the
            // file, the kind found on reopening would be ambiguous.
            store.SetInt("IsInTournamanet", 1);
            Assert.Equal(1, store.GetInt("IsInTournamanet"));
            Assert.Equal("", store.GetString("IsInTournamanet"));
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(PreferenceKind.Int, reopened.KindOf("IsInTournamanet"));
        Assert.Equal(1, reopened.GetInt("IsInTournamanet"));
    }

    /// <summary>
    /// NaN and infinity have no JSON number form, and 0.1 or -1.0e-30 would shift if too few digits
    /// were written.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-1.0e-30f)]
    [InlineData(0.1f)]
    public void Floats_come_back_exactly(float value)
    {
        using (var store = Open())
        {
            store.SetFloat("f", value);
            store.Save();
        }
        using var reopened = Open();
        // Assert.Equal takes NaN as equal to NaN, which the == operator would not.
        Assert.Equal(value, reopened.GetFloat("f"));
    }

    /// <summary>
    /// The last text looks like the store's own file format and must still come back as a plain
    /// string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("quote \" backslash \\ newline \n tab \t")]
    [InlineData("Grafikkarte ä ö ü ß 💾")]
    [InlineData("{\"int\":{\"x\":1}}")]
    public void Strings_and_keys_come_back_exactly(string text)
    {
        using (var store = Open())
        {
            store.SetString("k", text);
            // The text goes into a key as well, because keys become JSON property names and need
            // the same escaping as values.
            store.SetInt("https://example.com/visit?a=1&b=" + text, 1);
            store.Save();
        }
        using var reopened = Open();
        // The default differs from the texts under test, so for the empty string this tells a
        // stored value from a missing key.
        Assert.Equal(text, reopened.GetString("k", "absent"));
        Assert.Equal(1, reopened.GetInt("https://example.com/visit?a=1&b=" + text));
    }

    [Fact]
    public void Null_text_is_stored_as_empty()
    {
        using var store = Open();
        // Null does not delete the key: it stays present with empty text, so the read below gives
        // "" and not the default.
        store.SetString("verifier", null);
        Assert.True(store.HasKey("verifier"));
        Assert.Equal("", store.GetString("verifier", "default"));
    }

    [Fact]
    public void Deletions_persist()
    {
        using (var store = Open())
        {
            store.SetInt("keep", 1);
            store.SetInt("drop", 2);
            store.Save();
            // The key is already on disk from the first save, so the second save has to take it
            // out of the file, not just out of memory.
            store.DeleteKey("drop");
            store.Save();
        }
        using (var reopened = Open())
        {
            Assert.True(reopened.HasKey("keep"));
            Assert.False(reopened.HasKey("drop"));
            reopened.DeleteAll();
            reopened.Save();
        }
        using var emptied = Open();
        Assert.False(emptied.HasKey("keep"));
    }

    [Fact]
    public void The_file_is_readable_json_with_a_section_per_kind()
    {
        using var store = Open();
        store.SetInt("agbsaccepted", 1);
        store.SetFloat("drava", 1.5f);
        store.SetString("state", "abc");
        store.Save();

        // Parsed without the store, so a changed layout or section name shows here even if the
        // store could still read what it wrote.
        using var json = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        var root = json.RootElement;
        Assert.Equal(1, root.GetProperty("int").GetProperty("agbsaccepted").GetInt32());
        Assert.Equal(1.5f, root.GetProperty("float").GetProperty("drava").GetSingle());
        Assert.Equal("abc", root.GetProperty("string").GetProperty("state").GetString());
    }

    [Fact]
    public void A_store_opens_on_a_folder_that_does_not_exist_yet()
    {
        var nested = Path.Combine(Folder, "a", "b");
        // Both "a" and "b" are missing, so the store has to create the whole chain of folders.
        using (var store = new PreferencesStore(nested, Timeout.InfiniteTimeSpan))
        {
            store.SetInt("x", 1);
            Assert.True(store.Save());
        }
        using var reopened = new PreferencesStore(nested);
        Assert.Equal(1, reopened.GetInt("x"));
    }

    /// <summary>
    /// Called after the store that wrote the file is disposed, so no later write from it can undo
    /// the damage.
    /// </summary>
    private static void Harm(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.TruncatedHalf:
                // Half the bytes, rounded down, leave the outer object without its closing brace.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Garbage:
                File.WriteAllBytes(path, [0x00, 0xFF, 0x13, 0x37, 0x00]);
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.CutInsideString:
                var text = Encoding.UTF8.GetString(bytes);
                // Cuts after "sec", which leaves the string open. The saved data must contain
                // "second": otherwise IndexOf gives -1 and the cut falls after 2 characters, a
                // different kind of damage.
                File.WriteAllText(path, text[..(text.IndexOf("second", StringComparison.Ordinal) + 3)]);
                break;
        }
    }
}
