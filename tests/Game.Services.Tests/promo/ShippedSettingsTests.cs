/*
 * Boots a world on an empty data folder and checks that the saved hashes, the cipher and the log
 * agree with the shipped secrets, then that a host setting replaces one of them. The secrets are
 * reached through the game's own properties, which read the settings of the current world.
 */
using Game.g.utils;
using Platform.Hosting;
using Platform.Text;

namespace Game.Tests.promo;

/// <summary>The secrets a default install ships with: the score board's check values and cipher work out of the box.</summary>
public sealed class ShippedSettingsTests
{
    [Fact]
    public void AFreshInstallChecksItsSavedValuesWithTheShippedSaltsAndNeverLogsThem()
    {
        var folder = Directory.CreateTempSubdirectory("i47-fresh-").FullName;
        try
        {
            // The world is disposed at the end of the try block, before the finally block deletes
            // the folder it saves to.
            using var w = GameWorld.WithDefaultContent(dataFolder: folder);
            ScenarioSteps.Boot(w);

            var secrets = new[] { Sys.NameSalt, Sys.BestScoreSalt, Sys.ScorePairSalt, MD5.EncodeSuffix, Crypto.m_Salt, Menu2D.PostSecret };
            Assert.Equal([19, 55, 55, 10, 28, 46], secrets.Select(s => s.Length));
            // Printable ASCII is also the range the cipher shifts within.
            Assert.All(secrets, s => Assert.True(s.All(c => c is >= ' ' and <= '~')));
            Assert.Equal(Digest.Md5Hex("Player" + Sys.NameSalt), w.Prefs.GetString(Sys.PLAYER_NAME_HASH, ""));
            Assert.Equal(Digest.Md5Hex("0" + Sys.BestScoreSalt), w.Prefs.GetString(Sys.SYSTEM_HASH2, ""));
            Assert.Equal(Digest.Md5Hex("00" + Sys.ScorePairSalt), w.Prefs.GetString(Sys.SYSTEM_HASH, ""));
            // An empty salt would make the salted and the plain hash equal, so this catches a salt
            // that failed to load.
            Assert.NotEqual(Digest.Md5Hex("Player"), w.Prefs.GetString(Sys.PLAYER_NAME_HASH, ""));
            Assert.Equal(0, Sys.Load());
            Assert.EndsWith(MD5.EncodeSuffix, MD5.MD5Encode("abc"), StringComparison.Ordinal);
            Assert.NotEqual("Ann 1500", Crypto.Encrypt("Ann 1500"));
            Assert.Equal("Ann 1500", Crypto.Decrypt(Crypto.Encrypt("Ann 1500")));
            Assert.DoesNotContain(w.Log.Entries, e => secrets.Any(s => e.Message.Contains(s, StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AHostSettingWinsOverTheShippedValue()
    {
        var salt = new string('n', 19);
        using var w = new GameWorld(content: setup =>
        {
            // The setting is registered before the default content is installed, which must keep
            // it and supply only the values the host left out.
            setup.World.SetService(new AppConfig().Set(Sys.NAME_SALT_SETTING, salt));
            global::Content.DefaultContent.Install(setup);
        });
        using var current = w.World.MakeCurrent();

        Assert.Equal(salt, Sys.NameSalt);
        Assert.Equal(55, Sys.BestScoreSalt.Length);
    }
}
