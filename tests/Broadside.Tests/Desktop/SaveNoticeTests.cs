/*
 * Checks the banner text that SaveNotice gives when the save database is damaged or is not a
 * regular file. Each test puts such a file in a fresh folder, opens a SqlitePreferenceStore on it
 * and asks the notice for its text at chosen times, in seconds.
 */
using Broadside.Desktop.Files;
using Broadside.Localization;
using Broadside.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>What the window's banner says for the files a player may have in the data folder.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly TempFolders temp = new("broadside-notice-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        temp.Dispose();
    }

    [Fact]
    public void A_damaged_file_with_values_kept_says_how_many_for_a_while_after_the_start()
    {
        string db = Path.Combine(temp.New(), SqlitePreferenceStore.FileName);
        using (var s = new SqlitePreferenceStore(db, new GameLog()))
            for (int i = 0; i < 7; i++) s.SetInt("k" + i, i);
        // The inner store is disposed by now, so the file can be opened and cut. One byte less
        // leaves the last database page incomplete, which the next open has to treat as damage.
        using (var f = new FileStream(db, FileMode.Open)) f.SetLength(f.Length - 1);

        using var store = new SqlitePreferenceStore(db, new GameLog());
        var notice = new SaveNotice(store);
        var zh = new Localizer(new GameLog());
        Assert.Equal("存档已损坏：已救回 7 项进度，原文件已另存备份", notice.Current(zh, 0f));
        // Same, not Equal: the notice must hand back one string instance instead of building the
        // text again at each call.
        Assert.Same(notice.Current(zh, 0f), notice.Current(zh, 1f));
        // The end is exclusive: at exactly DamagedSeconds the text is already gone.
        Assert.Null(notice.Current(zh, SaveNotice.DamagedSeconds));
        Assert.Equal("The save file was damaged: 7 values were rescued and the original kept as a backup", notice.Current(new Localizer(new GameLog(), Language.English), 0f));
    }

    [Fact]
    public void A_link_to_a_device_keeps_its_notice_up_for_the_whole_run()
    {
        if (OperatingSystem.IsWindows()) return;
        string db = Path.Combine(temp.New(), SqlitePreferenceStore.FileName);
        File.CreateSymbolicLink(db, "/dev/null");

        using var store = new SqlitePreferenceStore(db, new GameLog());
        var notice = new SaveNotice(store);
        var zh = new Localizer(new GameLog());
        Assert.Equal("存档不是普通文件：本次游戏进度不会保存", notice.Current(zh, 0f));
        Assert.Equal(zh[GameStrings.SaveNotAFile], notice.Current(zh, 3600f));
    }
}
