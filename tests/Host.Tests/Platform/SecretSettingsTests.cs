/*
 * Gives each secret setting a recognisable value, drives the platform service components with a
 * log file open, then searches that file for the values. The settings and fakes go in before the
 * components are added, and the log is closed before it is read.
 */
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class SecretSettingsTests : PlatformFixture
{
    [Fact]
    public void A_run_through_every_platform_service_writes_no_secret_setting_to_the_log()
    {
        var values = new System.Collections.Generic.Dictionary<string, string>
        {
            ["TalkingDataAppKey"] = "A1BA13C7DCAF8846544503BE9A28BE30",
            ["TapAdMediaKey"] = "tapMediaKeySecret0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJ",
            ["TopOnAppKey"] = "0fabf4db4fc9e28984e52b5d08b5f9df",
            ["HykbDefaultPassword"] = "4711",
        };
        // A key added to SecretKeys fails here until it gets a value above, so the search at the
        // end cannot pass it over.
        Assert.Equal(HostSettings.SecretKeys, values.Keys);
        var logPath = Path.Combine(Folder, "run.log");
        Log.OpenFile(logPath);
        try
        {
            foreach (var (k, v) in values) HostSettings.Set(k, v);
            HostSettings.Set("HykbGameId", "12345");
            PlatformServices.TapAd = new FakeTapAdKit { IsInited = true };
            var tap = (FakeTapAdKit)PlatformServices.TapAd;
            var fcm = new FakeUnionFcm(launchScreen: false);
            new FakePlugin();

            var go = new GameObject("services");
            go.AddComponent<TalkingDataManager>();
            go.AddComponent<TapAdControl>();
            go.AddComponent<ToponSDK>();
            go.AddComponent<HYKBMain>();
            go.AddComponent<NetTime>();
            Frame();
            Run(@"
                TalkingDataManager.SetAccount('p') TalkingDataManager.SetLevel(3)
                TalkingDataManager.OnEvent('e', { a = 1 })
                TapAdControl.instance:loadVideo(function() end)
                ToponSDK.instance:InitSDK() ToponSDK.instance:loadVideo(function() end)
                CallJava.copyToBoard('x')
                Tinderloft.Scripts.NetTime.GetNetTimeStamp()");
            // Ads[0] exists because the script's loadVideo ran against a kit with IsInited set.
            tap.Ads[0].LoadListener.OnError(1, "x");
            fcm.Report(100, "ok");
            for (int i = 0; i < 5; i++) Frame();
            EngineObject.Destroy(go);
            Frame();
        }
        finally
        {
            Log.CloseFile();
            // HostSettings is static, so the values are blanked even when the run throws;
            // otherwise later tests would see them.
            foreach (var k in values.Keys) HostSettings.Set(k, "");
            HostSettings.Set("HykbGameId", "");
        }
        var log = File.ReadAllText(logPath);
        // These two lines prove that service output reached the file. Without them an empty log
        // would pass the search below.
        Assert.Contains("code = 100,msg = ok", log);
        Assert.Contains("TalkingData SDK  init completed", log);
        foreach (var (k, v) in values) Assert.False(log.Contains(v), k + " reached the log");
    }
}
