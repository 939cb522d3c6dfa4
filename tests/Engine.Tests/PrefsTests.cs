/*
 * Checks that preferences survive on disk and that damaged, missing or unwritable files cost as
 * little as possible. Most tests write through one PrefsStore and open a second on the same
 * folder, which can know only what reached the files. Each write goes to prefs.json and leaves the
 * previous version in prefs.json.bak; unreadable files are set aside under a .corrupt name. The
 * log capture counts errors, so tests can tell one report from repeated ones. Static Prefs and
 * environment variables are shared by the whole process, so they are put back afterwards.
 */
using Xunit;

namespace Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly QuietLog _log = new();

    private string PrefsFile => _dir.File("prefs.json");

    /// <summary>
    /// xUnit makes a new instance per test and calls this after each. Static Prefs leaves the
    /// temporary folder before that folder is disposed, so later code doesn't write to it.
    /// </summary>
    public void Dispose()
    {
        Prefs.UseMemory();
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void EveryWriteReachesTheDiskAtOnce()
    {
        var store = PrefsStore.Open(_dir.Path);
        store.SetInt("FirstLaunch", 1);
        store.SetFloat("volume", 0.1f);
        // JSON has no number for NaN, so this value needs a form of its own in the file to come
        // back.
        store.SetFloat("odd", float.NaN);
        store.SetString("SaveKey", "{\n    \"name\": \"Zoë \\\"Z\\\"\"\n}");

        var reopened = PrefsStore.Open(_dir.Path);

        Assert.Equal(1, reopened.GetInt("FirstLaunch"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal("{\n    \"name\": \"Zoë \\\"Z\\\"\"\n}", reopened.GetString("SaveKey"));
        string text = File.ReadAllText(PrefsFile);
        // Pins the layout too: four-space indents and plain line feeds.
        Assert.Contains("\"ints\": {\n        \"FirstLaunch\": 1\n    }", text);
        Assert.Equal(0, _log.Errors);
    }

    [Fact]
    public void GetWithTheWrongTypeOrAMissingKeyGivesTheDefault()
    {
        var store = PrefsStore.InMemory();
        store.SetString("s", "3");
        store.SetInt("i", 3);
        store.SetFloat("f", 2.5f);

        // Nothing is converted between types: the string "3" doesn't read as an int, nor the int 3
        // as a float. A null key counts as missing.
        Assert.Equal(42, store.GetInt("s", 42));
        Assert.Equal(1.5f, store.GetFloat("s", 1.5f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal(0, store.GetInt("f"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0, store.GetInt(null!));

        store.SetInt("s", 9); // a key holds one value of one type
        Assert.Equal(9, store.GetInt("s"));
        Assert.Equal("none", store.GetString("s", "none"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllPersist()
    {
        var store = PrefsStore.Open(_dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "x");

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        // Reopened without a Save call, so the deletion itself must have written the file.
        Assert.True(PrefsStore.Open(_dir.Path).HasKey("b"));
        Assert.False(PrefsStore.Open(_dir.Path).HasKey("a"));

        store.DeleteAll();
        var reopened = PrefsStore.Open(_dir.Path);
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
    }

    [Fact]
    public void CorruptFileIsKeptAsideAndTheBackupRestored()
    {
        var store = PrefsStore.Open(_dir.Path);
        store.SetInt("money", 100);
        store.SetInt("money", 250); // prefs.json.bak now holds money = 100
        // Cuts the JSON off midway, as an interrupted write would.
        File.WriteAllText(PrefsFile, "{\"ints\": {\"money\": 2");

        var reopened = PrefsStore.Open(_dir.Path);

        // The backup is one write behind, so 100 returns and 250 is lost, though the damaged text
        // is kept.
        Assert.Equal(100, reopened.GetInt("money"));
        Assert.Equal(1, _log.Errors);
        Assert.True(_log.Capture.Contains("[Prefs] Couldn't read preferences from " + PrefsFile, LogLevel.Error));
        Assert.Equal("{\"ints\": {\"money\": 2", File.ReadAllText(PrefsFile + ".corrupt"));

        reopened.SetInt("money", 300);
        Assert.Equal(300, PrefsStore.Open(_dir.Path).GetInt("money"));
        // Still one error after another write and reopen: the recovered store left a readable file
        // behind.
        Assert.Equal(1, _log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CorruptFileWithoutAGoodBackupGivesAnEmptyStore(bool withCorruptBackup)
    {
        // Valid JSON but an array rather than an object, so parsing alone doesn't make a file
        // acceptable.
        File.WriteAllText(PrefsFile, "[\"not\", \"prefs\"]");
        if (withCorruptBackup) File.WriteAllText(PrefsFile + ".bak", "");
        File.WriteAllText(PrefsFile + ".corrupt", "older corrupt file");

        var store = PrefsStore.Open(_dir.Path);

        Assert.False(store.HasKey("anything"));
        Assert.Equal(1, _log.Errors);
        Assert.Equal("older corrupt file", File.ReadAllText(PrefsFile + ".corrupt"));
        // The .corrupt name is taken, so the newer file gets a number and the older one stays
        // untouched.
        Assert.Equal("[\"not\", \"prefs\"]", File.ReadAllText(PrefsFile + ".corrupt1"));
        store.SetInt("k", 1);
        Assert.Equal(1, PrefsStore.Open(_dir.Path).GetInt("k"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnreadableBackupIsKeptAsideNotOverwritten(bool mainFileToo)
    {
        if (mainFileToo) File.WriteAllText(PrefsFile, "{\"ints\": {\"mon");
        // With mainFileToo false there is no main file at all, and the damaged backup must still
        // be noticed on opening.
        File.WriteAllText(PrefsFile + ".bak", "{\"ints\": {\"money\": 9");

        var store = PrefsStore.Open(_dir.Path);
        store.SetInt("k", 1);
        store.SetInt("k", 2);   // a second write replaces the backup

        Assert.Equal("{\"ints\": {\"money\": 9", File.ReadAllText(PrefsFile + ".bak.corrupt"));
        if (mainFileToo) Assert.Equal("{\"ints\": {\"mon", File.ReadAllText(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void AMissingFileWithABackupLeftBehindIsRestored()
    {
        var store = PrefsStore.Open(_dir.Path);
        store.SetString("name", "first");
        // The second write is what creates a backup holding "first"; after a single write there
        // would be no earlier version to restore.
        store.SetString("name", "second");
        File.Delete(PrefsFile);

        Assert.Equal("first", PrefsStore.Open(_dir.Path).GetString("name"));
    }

    [Fact]
    public void AFailedWriteLogsOnceAndKeepsTheValueInMemory()
    {
        string notAFolder = _dir.File("blocker");
        File.WriteAllText(notAFolder, "a file where the folder should be");
        // The path names an existing file, so no folder can be made there and both writes below
        // fail, yet only one error is logged.
        var store = PrefsStore.Open(notAFolder);

        store.SetInt("a", 1);
        store.SetInt("b", 2);

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2, store.GetInt("b"));
        Assert.True(store.WritesFailing, "the player is told from this");
        // The flag belongs to one store: another on a good folder doesn't see it.
        Assert.False(PrefsStore.Open(_dir.Path).WritesFailing);
        Assert.Equal(1, _log.Errors);
        Assert.True(_log.Capture.Contains("[Prefs] Couldn't write preferences to ", LogLevel.Error));
    }

    [Fact]
    public void StaticPrefsUseTheChosenBackend()
    {
        Prefs.UseDirectory(_dir.Path);
        Prefs.SetInt("FirstLaunchKey", 1);
        Prefs.Save();
        Assert.Equal(1, PrefsStore.Open(_dir.Path).GetInt("FirstLaunchKey"));

        Prefs.UseMemory();
        Assert.Null(Prefs.Store.Directory);
        Assert.False(Prefs.HasKey("FirstLaunchKey"));
        Prefs.SetString("k", "v");
        Assert.Equal("v", Prefs.GetString("k"));
    }

    [Fact]
    public void DefaultFolderFollowsTheEnvironment()
    {
        // Saved first and restored in finally, so a failed assertion can't leave altered variables
        // for later tests.
        string? prefsDir = Environment.GetEnvironmentVariable("REDLINE_PREFS_DIR");
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("REDLINE_PREFS_DIR", "/somewhere/prefs");
            Assert.Equal("/somewhere/prefs", Prefs.DefaultDirectory());

            // Null removes the variable. This one wins over XDG_DATA_HOME and is used as it
            // stands, so it must go before the next rule can show; the others append an
            // application folder.
            Environment.SetEnvironmentVariable("REDLINE_PREFS_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data");
            Assert.Equal("/data/RedlineBorough", Prefs.DefaultDirectory());

            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(Path.Combine(".local", "share", "RedlineBorough"), Prefs.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("REDLINE_PREFS_DIR", prefsDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        }
    }
}
