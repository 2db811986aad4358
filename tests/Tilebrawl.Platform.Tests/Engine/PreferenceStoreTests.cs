/*
 * Checks that typed preferences survive being saved to a JSON file and loaded again, and that
 * damaged files or failed writes cost as little as possible. Opening a second store on the same
 * path stands for a restart, since it can know only what reached the disk. Saves go through a
 * temporary file that is renamed over the store, and several tests block or damage that file to
 * force a failure. The later tests run a whole engine on the same folder, where changes are saved
 * at the end of a frame without a call to Save.
 */
using System.Globalization;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests, and runs side by side, from sharing a store
    /// or a temporary file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tilebrawl-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the messages of the stores made by Open in one list, so a test must clear it before
    /// checking what a later store logs.
    /// </summary>
    private readonly List<(LogLevel level, string message)> log = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// xUnit calls this after each test. The delete is recursive because tests leave files behind,
    /// and some leave a folder where a file would go.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string StorePath => Path.Combine(dir, "prefs.json");

    private PreferenceStore Open() => new(StorePath, (l, m) => log.Add((l, m)));

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Engine", "Fixtures", name);

    /// <summary>The temporary file a save writes before renaming it over the store.</summary>
    private string TempPath => Path.Combine(dir, ".prefs.json." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var store = Open();
        store.SetInt("coins", 12);
        // The extremes show that integers are kept exactly: passing through a float would turn
        // 2147483647 into 2147483648.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("huge", float.MaxValue);
        store.SetString("name", "José \"J\"\n\t{}");
        store.SetString("empty", "");
        store.SetString("emoji key ✓/\\", "🂡");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        store.Save();

        var again = Open();
        Assert.Equal(12, again.GetInt("coins"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        // Floats are compared without a tolerance, so the text in the file must carry enough
        // digits to give back the very same value, down to the smallest one above zero.
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("huge"));
        Assert.Equal("José \"J\"\n\t{}", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        // The default differs from what was stored, so a store that took an empty value for a
        // missing key would return "default" and fail.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("🂡", again.GetString("emoji key ✓/\\"));
        Assert.False(again.HasKey("gone"));
        // Ten keys were set and one deleted before the save, which leaves nine.
        Assert.Equal(9, again.Count);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_JSON_has_no_number_for_is_saved_and_read_back(float value)
    {
        var store = Open();
        store.SetFloat("odd", value);
        store.SetInt("coins", 3);
        store.Save();
        // A save that worked clears the dirty flag, so this shows the odd value did not make the
        // write fail.
        Assert.False(store.IsDirty);

        var again = Open();
        // This holds for NaN too, because Assert.Equal compares with Equals, under which NaN
        // equals itself, and not with ==.
        Assert.Equal(value, again.GetFloat("odd"));
        Assert.Equal(3, again.GetInt("coins"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_string_with_a_broken_surrogate_does_not_stop_the_save()
    {
        var store = Open();
        store.SetInt("coins", 3);
        // Half of a surrogate pair has no valid UTF-8 form, so a strict encoder would throw here
        // and take the coins down with it.
        store.SetString("name", "ab\uD800");
        store.Save();

        var again = Open();
        Assert.Equal(3, again.GetInt("coins"));
        // Only the intact start is checked; what stands in for the broken character is left open.
        Assert.StartsWith("ab", again.GetString("name"));
        Assert.DoesNotContain(log, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void The_store_reads_the_file_format_it_writes()
    {
        // The file comes from a fixture, not from a save, so a format change made to writer and
        // reader alike fails here although the round-trip tests would still pass.
        File.Copy(Fixture("prefs-valid.json"), StorePath);
        var store = Open();
        Assert.Equal(12, store.GetInt("coins"));
        Assert.Equal(0.5f, store.GetFloat("level"));
        Assert.Equal("José \"J\"", store.GetString("name"));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("coins", "int", "float", "string")]
    [InlineData("level", "float", "int", "string")]
    [InlineData("name", "string", "int", "float")]
    public void A_value_read_as_another_type_gives_the_default(string key, string kind, string other1, string other2)
    {
        File.Copy(Fixture("prefs-valid.json"), StorePath);
        var store = Open();
        foreach (var store2 in new[] { store, Open() })
        {
            foreach (var other in new[] { other1, other2 })
            {
                switch (other)
                {
                    case "int":
                        // Defaults other than zero tell "the default was returned" from "nothing
                        // was found". The stored coins value is 12, yet GetFloat must give -7.5,
                        // so even an integer is not converted.
                        Assert.Equal(-7, store2.GetInt(key, -7));
                        break;
                    case "float":
                        Assert.Equal(-7.5f, store2.GetFloat(key, -7.5f));
                        break;
                    default:
                        Assert.Equal("default", store2.GetString(key, "default"));
                        break;
                }
            }
            // Reading with the wrong type must not remove the entry. The kind argument only labels
            // a failure.
            Assert.True(store2.HasKey(key), kind);
        }

        // Writing another type replaces the value and its type.
        store.SetString("coins", "5");
        store.Save();
        // The text "5" is not parsed into a number: the key now holds a string, so GetInt falls
        // back to 0.
        Assert.Equal(0, Open().GetInt("coins"));
        Assert.Equal("5", Open().GetString("coins"));
    }

    [Theory]
    [InlineData("prefs-truncated.json")]
    [InlineData("prefs-not-json.json")]
    [InlineData("prefs-empty.json")]
    [InlineData("prefs-not-an-object.json")]
    [InlineData("prefs-bare-value.json")]
    [InlineData("prefs-wrong-value-type.json")]
    [InlineData("prefs-fractional-int.json")]
    [InlineData("prefs-int-out-of-range.json")]
    [InlineData("prefs-unknown-kind.json")]
    [InlineData("prefs-kind-not-text.json")]
    [InlineData("prefs-duplicate-key.json")]
    [InlineData("prefs-trailing-data.json")]
    [InlineData("prefs-invalid-utf8.json")]
    public void An_unreadable_store_is_logged_as_a_warning_and_the_game_starts_with_defaults(string fixture)
    {
        File.Copy(Fixture(fixture), StorePath);
        // The bytes are taken before the store opens, so the copy set aside can be compared with
        // what was there at the start.
        var original = File.ReadAllBytes(StorePath);

        var store = Open();
        // A file that fails to load is rejected as a whole: no entry is kept, even if some of it
        // could be read.
        Assert.Equal(0, store.Count);
        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal("x", store.GetString("name", "x"));
        var warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains(StorePath, warning.message);
        Assert.Contains("defaults", warning.message);
        // The unreadable file is kept aside for a look, and the next save writes a sound store.
        Assert.Equal(original, File.ReadAllBytes(StorePath + ".corrupt"));

        store.SetInt("coins", 3);
        store.Save();
        // Drops the expected warning so that the last check covers only the reopening of the
        // repaired store.
        log.Clear();
        Assert.Equal(3, Open().GetInt("coins"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_save_cut_off_before_the_rename_leaves_the_previous_store()
    {
        var store = Open();
        store.SetInt("coins", 5);
        store.Save();

        // A crash half-way through the next save leaves the temporary file cut short beside the store.
        File.Copy(Fixture("prefs-truncated.json"), TempPath);
        var afterCrash = Open();
        Assert.Equal(5, afterCrash.GetInt("coins"));
        Assert.Empty(log);

        afterCrash.SetInt("coins", 6);
        afterCrash.Save();
        Assert.Equal(6, Open().GetInt("coins"));
        // The save wrote over the leftover and renamed it away, so nothing remains under the
        // temporary name.
        Assert.False(File.Exists(TempPath));
        Assert.Empty(log);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_old_file_and_the_new_values_and_retries()
    {
        var store = Open();
        store.SetInt("coins", 5);
        store.Save();

        // Nothing can be written where the temporary file has to go.
        Directory.CreateDirectory(TempPath);
        store.SetInt("coins", 6);
        store.Save();
        Assert.Equal(6, store.GetInt("coins"));
        // Save reports the failure through the log and does not throw. The store stays dirty, and
        // that lets the later Save write 6 without another SetInt.
        Assert.True(store.IsDirty);
        var error = Assert.Single(log);
        Assert.Equal(LogLevel.Error, error.level);
        log.Clear();
        // A second store sees what is on disk, still 5, while the first one holds 6 in memory.
        Assert.Equal(5, Open().GetInt("coins"));
        Assert.Empty(log);

        Directory.Delete(TempPath);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(6, Open().GetInt("coins"));
    }

    [Fact]
    public void A_store_that_stays_unwritable_is_reported_once_not_every_frame_and_saves_when_it_can_again()
    {
        var host = TestGame.Create(dataPath: dir);
        var probe = Probe.On("saver");
        // A change every frame: every frame ends with a save that has something to write.
        probe.onUpdate = _ => PlayerPrefs.SetInt("frame", Time.frameCount);
        Directory.CreateDirectory(TempPath);
        host.Step(30);
        // Thirty frames each try to save and fail, but only the first failure of the run may be
        // logged.
        Assert.Single(host.Log.Lines, l => l.Message.Contains("could not be saved"));
        Assert.False(File.Exists(StorePath));

        Directory.Delete(TempPath);
        host.Step(2);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("saved again"));
        // The file must match the engine's value in memory, which shows that the latest frame was
        // written and not one from the blocked stretch.
        Assert.Equal(host.Engine.Prefs.GetInt("frame"), new PreferenceStore(StorePath).GetInt("frame"));

        // Failing again after a good save is news again, once.
        Directory.CreateDirectory(TempPath);
        host.Step(30);
        // The count covers the whole log: one line for the first blocked run and one for the
        // second. The good saves in between are what allow a second report.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Message.Contains("could not be saved")));
    }

    [Fact]
    public void A_write_that_fails_after_the_temporary_file_exists_leaves_no_temporary_file()
    {
        // The rename cannot replace a folder: the temporary file is written, then the move fails.
        Directory.CreateDirectory(StorePath);
        // Here the exception reaches the caller, unlike Save, which logs it. ThrowsAny also
        // accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() => PreferenceStore.WriteAtomically(StorePath, [1, 2, 3]));
        Assert.False(File.Exists(TempPath));
    }

    [Fact]
    public void An_engine_saves_changes_at_the_end_of_the_frame_and_reads_them_after_a_restart()
    {
        var host = TestGame.Create(dataPath: dir);
        var probe = Probe.On("saver");
        probe.onUpdate = _ =>
        {
            if (Time.frameCount == 2)
            {
                PlayerPrefs.SetInt("Levelno", 4);
                PlayerPrefs.SetString("referral", "ABC");
            }
        };
        // The first step is frame 1, where the probe sets nothing, and a frame without changes
        // must not create the file. Frame 2 sets both keys, and the file exists as soon as that
        // step ends.
        host.Step();
        Assert.False(File.Exists(StorePath));
        host.Step();
        Assert.True(File.Exists(StorePath));

        var restarted = TestGame.Create(dataPath: dir);
        Assert.Equal(4, restarted.Engine.Prefs.GetInt("Levelno"));
        // PlayerPrefs is static and follows the current engine, which is now the restarted one, so
        // this value came from the file.
        Assert.Equal("ABC", PlayerPrefs.GetString("referral"));
        Assert.Equal(0, restarted.Log.WarningCount);
    }

    [Fact]
    public void An_engine_on_a_corrupt_store_logs_a_warning_and_starts_with_defaults()
    {
        File.Copy(Fixture("prefs-truncated.json"), StorePath);
        var host = TestGame.Create(dataPath: dir);
        // The store is loaded while the host is being created, so the warning is there before any
        // frame has run.
        Assert.Equal(1, host.Log.WarningCount);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("prefs.json"));
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        host.Step(3);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void DeleteAll_empties_the_store_for_good()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "2");
        // Saving first puts both keys on disk; without it the empty result at the end would prove
        // nothing about erasing them.
        store.Save();
        store.DeleteAll();
        store.Save();
        Assert.Equal(0, Open().Count);
    }
}
