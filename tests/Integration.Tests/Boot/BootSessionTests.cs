/*
 * Boots the published package in this process through BootRun and checks how far it gets, what it
 * reports and what it leaves in the game layer's static fields. Each test picks a scripted player
 * and configuration, starts the session, then advances frames or waits for a condition. The
 * analytics list serves as the trace of the boot: empty while it is held back, equal to FullBoot
 * once loading has ended. Those static fields are shared by the process, hence the common
 * collection.
 */
using Desktop.Boot;
using Engine.Log;

namespace Integration.Tests.Boot;

[Collection(GameLayerCollection.Name)]
public sealed class BootSessionTests : IClassFixture<PublishedPackage>
{
    /// <summary>
    /// Compared as a whole, so order and number count too. BootRun replaces the changing time stamp
    /// with T, which makes the first entry comparable.
    /// </summary>
    private static readonly string[] FullBoot =
    {
        "u_loading_page_show timeStemp=T",
        "GameProgress CheckVersion=Begin",
        "GameProgress CheckVersion=End",
        "GameProgress LoadAllAsset=Begin",
        "GameProgress LoadAllAsset=End",
    };

    private readonly PublishedPackage _package;

    public BootSessionTests(PublishedPackage package) => _package = package;

    [Fact]
    public void Without_the_version_check_the_published_launch_scene_boots_to_the_entry_step()
    {
        using var boot = new BootRun(_package.PackageArea, new BootScript { NativeConfig = """{"forbid_pai":false,"ysdk_flag":true}""" });

        Assert.True(boot.Session.Start());
        Assert.Equal("GameRoot", boot.Runtime.Scene.MainCamera?.Parent?.Name);
        Assert.NotNull(boot.Runtime.Scene.Find(SdkMono.androidListenName)?.GetComponent<SdkMono>());
        Assert.True(boot.Prompts.Shown.SplashClosed);

        boot.RunUntil(() => boot.ProgressText == "60%");
        Assert.Equal(FullBoot, boot.Analytics);
        // The configuration does not mention the red envelope, so that flag stays false; ysdk_flag
        // is what sets auth_type.
        Assert.Equal((false, false, true), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
        // A clean boot logs at information level only, so a new warning on this path fails the
        // test.
        Assert.DoesNotContain(boot.Runtime.Capture.Entries, e => e.Level != LogLevel.Information);
        Assert.True(boot.BarShown);

        // The entry step runs by name 0.2 s of game time after loading, and hides the bar.
        var loaded = boot.Runtime.Time.Time;
        boot.RunUntil(() => !boot.BarShown);
        // Time moves in whole frames, so the 0.2 s may be seen up to one frame early or two late:
        // about 0.183 to 0.233 s.
        Assert.InRange(boot.Runtime.Time.Time - loaded, 0.2 - BootRun.Frame, 0.2 + (2 * BootRun.Frame));
        Assert.Same(Launcher.instance, boot.Runtime.Scene.Find("Launcher")!.GetComponent<Launcher>());
    }

    [Fact]
    public void A_refusing_player_quits_the_boot_before_any_report()
    {
        using var boot = new BootRun(_package.PackageArea, new BootScript { Consent = ConsentAnswer.Refuse });

        boot.Session.Start();
        boot.Frames(5);

        Assert.True(boot.Runtime.App.QuitRequested);
        Assert.Empty(boot.Analytics);
    }

    [Fact]
    public void An_unanswered_consent_holds_the_boot_until_the_player_agrees_and_is_remembered_next_time()
    {
        // Made here and passed in, because BootRun deletes only a folder it created itself and the
        // second boot needs what the first one stored.
        var data = Directory.CreateTempSubdirectory("boot-data-").FullName;
        try
        {
            using (var boot = new BootRun(_package.PackageArea, new BootScript { Consent = ConsentAnswer.Ignore }, data))
            {
                boot.Session.Start();
                // Two seconds of game time without an answer must not let the boot through.
                boot.Frames(120);
                Assert.Empty(boot.Analytics);

                Assert.Single(boot.Prompts.ConsentDialogs).Agree();
                boot.Frames(2);
                Assert.Equal(FullBoot, boot.Analytics);
            }

            // The log is read whole from the data folder. Left in place, the first boot's entries
            // would mix with those of the second.
            File.Delete(Path.Combine(data, Desktop.NativeSide.AnalyticsLog.FileName));
            using var again = new BootRun(_package.PackageArea, new BootScript { Consent = ConsentAnswer.Ignore }, data);
            again.Session.Start();
            again.Frames(2);
            // The scripted player still ignores dialogs, so the second boot can only get through
            // on the stored consent.
            Assert.Empty(again.Prompts.ConsentDialogs);
            Assert.Equal(FullBoot, again.Analytics);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_configuration_delivered_later_starts_the_boot_when_it_arrives()
    {
        using var boot = new BootRun(_package.PackageArea, new BootScript
        {
            NativeConfig = """{"forbid_red_envelope":true}""",
            NativeConfigDelaySeconds = 1,
        });
        boot.Session.Start();

        // 50 frames are about 0.83 s, short of the 1 s delay; the 20 after them bring it to about
        // 1.17 s.
        boot.Frames(50);
        Assert.Empty(boot.Analytics);
        Assert.Null(Launcher.instance!.netUrl);

        boot.Frames(20);
        Assert.Equal(FullBoot, boot.Analytics);
        Assert.Equal((true, false, false), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
    }

    [Fact]
    public void A_package_area_without_the_launch_scene_is_reported_and_not_booted()
    {
        var empty = Directory.CreateTempSubdirectory("boot-empty-").FullName;
        try
        {
            using var boot = new BootRun(empty);

            Assert.False(BootSession.HasLaunchScene(empty));
            // Start answers false instead of throwing, and the error in the log tells the reason.
            Assert.False(boot.Session.Start());
            Assert.Contains(boot.Runtime.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Launch", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
