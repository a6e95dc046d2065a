namespace PinTrail.Records;

public sealed partial class SqliteHistory
{
    internal static partial class StartSnapshot
    {
        /// <summary>
        /// The start snapshot of the second game of an autopilot run (seed 1, the main game, the settings as shipped)
        /// as this build wrote it. Version 2 snapshots are told as copies from these bytes: they never change (a
        /// snapshot of another shape is told with more of its own bytes, or packed alone; a new baseline would be a
        /// new version).
        /// </summary>
        internal const string Baseline = """
            {"Version":1,"Scene":"MainGame","Frame":2935,"Time":48.91666921786964,"FixedTime":48.899998906999826,"Accumulator":0.01667031,"Paused":false,"RandomSeed":1,"RandomDraws":80,"PreviousPointerX":360,"PreviousPointerY":820,"HasPreviousPointer":true,"PressX":360,"PressY":820,"WasFocused":true,"Settings":{"AppID":"ca-app-pub-3940256099942544~3347511713","AdBannerId":"ca-app-pub-3940256099942544/6300978111","AdInterId":"ca-app-pub-3940256099942544/1033173712","AdsEnabled":true,"AdLatencySeconds":0.3,"PromotionBaseUrl":"","MouseSensitivity":0.1,"WindowWidth":null,"WindowHeight":null,"ScreenWidth":720,"ScreenHeight":1280,"Fullscreen":false,"Mute":false,"AntiAliasing":"auto","PinView":true,"KeyTurnRate":60,"StickTurnRate":60,"SoundVolume":1,"RollingVolume":1,"PauseOnFocusLoss":true,"LeaderboardUrl":"","SubmitScores":false,"PinCam":"cut","Ads":"capped","Language":"system"},"Shell":{"State":{"AppID":"ca-app-pub-3940256099942544~3347511713","AdBannerId":"ca-app-pub-3940256099942544/6300978111","AdInterId":"ca-app-pub-3940256099942544/1033173712","LaunchScene":"MainGame","Langauge":"Unknown","InterstitialShowFlag":true,"InterstitialReloadFlag":false,"InterstitialCloseFlag":false,"BannerViewReloadFlag":false,"BannerViewCloseFlag":false,"MidBannerViewReloadFlag":false,"MidBannerViewCloseFlag":false,"AdsWidth":0,"AdsHeight":0,"AdsOffsetY":0,"AdsScale":0,"AdsPosX":0,"AdsPosY":0,"SystemNowYear":2027},"StartTime":-0.016666627,"StepCount":2101,"StepTime":0.050000004,"BannerViewExistFlag":false,"Banner":null,"MidBanner":null,"Interstitial":null,"Rewarded":null}}
            """;
    }
}
