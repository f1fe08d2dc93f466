/*
 * Turns a text key into a string by looking up its three translations in one fixed table and
 * picking one by the language set at the moment of the call. Because nothing is cached here, a
 * language change affects only later calls: LocalizedLabel compares the language every update and
 * asks again, while text that a screen assigned itself stays until that screen writes it anew.
 * Formatting goes through the same lookup and then fills the placeholders with the invariant
 * culture, so numbers look alike in all three languages. An unknown key comes back as itself from
 * these two paths, but fetching all three translations of it throws.
 */
using System.Collections.Generic;
using System.Globalization;

namespace SampleGame;

/// <summary>Every text the game shows, in the launcher's three languages; the current one is <see cref="HotFixBridge.Language"/>.</summary>
public static class GameText
{
    /// <summary>
    /// Each tuple is ordered simplified Chinese, traditional Chinese, English, and a language other
    /// than ZH_CHT or EN_US gets the first. Placeholders follow the caller's argument order, so
    /// they must mean the same in all three texts: Format("battle.score", 120, 300) gives "Score
    /// 120   Best 300" in English. An index beyond the arguments passed makes string.Format throw,
    /// and only in the language that has it. Keys are case-sensitive and repeated as plain strings
    /// by callers, so a key renamed only here shows up on screen as the raw key. Adding a key twice
    /// raises no error; the later entry replaces the earlier.
    /// </summary>
    private static readonly Dictionary<string, (string Chs, string Cht, string En)> Texts = new()
    {
        ["title.tagline"] = ("一位英雄，一个对手，一局一局来", "一位英雄，一個對手，一局一局來", "One hero, one rival, one round at a time"),
        ["title.start"] = ("<b>开始战斗</b>", "<b>開始戰鬥</b>", "<b>Start battle</b>"),
        ["title.services"] = ("游戏服务", "遊戲服務", "Game services"),
        ["title.language"] = ("简体中文", "繁體中文", "English"),
        ["title.version"] = ("版本 {0} · 资源 {1}", "版本 {0} · 資源 {1}", "Version {0} · content {1}"),
        ["title.best"] = ("最高分 {0}", "最高分 {0}", "Best score {0}"),
        ["battle.title"] = ("标题", "標題", "Title"),
        ["battle.round"] = ("第 {0} 局", "第 {0} 局", "Round {0}"),
        ["battle.hero"] = ("英雄", "英雄", "Hero"),
        ["battle.rival"] = ("对手 · {0} 级", "對手 · {0} 級", "Rival · level {0}"),
        ["battle.run"] = ("冲刺", "衝刺", "Run"),
        ["battle.stop"] = ("停下", "停下", "Stop"),
        ["battle.attack"] = ("攻击", "攻擊", "Attack"),
        ["battle.keys"] = ("← → 移动   J 攻击   Esc 返回", "← → 移動   J 攻擊   Esc 返回", "← → move   J attack   Esc back"),
        ["battle.score"] = ("得分 {0}   最高 {1}", "得分 {0}   最高 {1}", "Score {0}   Best {1}"),
        ["battle.victory"] = ("<b>胜利！</b>", "<b>勝利！</b>", "<b>Victory!</b>"),
        ["battle.defeat"] = ("<b>战败</b>", "<b>戰敗</b>", "<b>Defeated</b>"),
        ["battle.newbest"] = ("新纪录！", "新紀錄！", "New best score!"),
        ["battle.next"] = ("下一局", "下一局", "Next round"),
        ["battle.retry"] = ("再来一次", "再來一次", "Try again"),
        ["battle.totitle"] = ("返回标题", "返回標題", "Back to title"),
        ["services.title"] = ("<b>游戏服务</b>", "<b>遊戲服務</b>", "<b>Game services</b>"),
        ["services.ad"] = ("观看广告", "觀看廣告", "Watch an ad"),
        ["services.sign"] = ("签名请求", "簽名請求", "Signed request"),
        ["services.restart"] = ("重新启动", "重新啟動", "Restart"),
        ["services.back"] = ("返回", "返回", "Back"),
        ["services.details"] = ("详情", "詳情", "Details"),
        ["services.hide"] = ("收起详情", "收起詳情", "Hide details"),
        ["services.pick"] = ("请选择下面的一项服务。", "請選擇下面的一項服務。", "Pick a service below."),
        ["services.adsent"] = ("已请求广告；此平台没有广告。", "已請求廣告；此平台沒有廣告。", "Ad requested; this platform has no ads."),
        ["services.reward"] = ("奖励已发放", "獎勵已發放", "Reward granted"),
        ["services.adfailed"] = ("广告未能播放", "廣告未能播放", "The ad could not be shown"),
        ["services.posted"] = ("签名请求已发送", "簽名請求已發送", "Signed request sent"),
        ["services.restarting"] = ("正在重新启动…", "正在重新啟動…", "Restarting…"),
        ["services.restartfailed"] = ("无法重新启动", "無法重新啟動", "The game could not restart"),
        ["services.device"] = ("设备", "裝置", "Device"),
        ["services.system"] = ("系统", "系統", "System"),
        ["services.deviceid"] = ("设备 ID", "裝置 ID", "Device id"),
        ["services.lowend"] = ("低端设备", "低階裝置", "Low-end device"),
        ["services.screen"] = ("屏幕", "螢幕", "Screen"),
        ["services.yes"] = ("是", "是", "yes"),
        ["services.no"] = ("否", "否", "no"),
    };

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string Get(string key) => Texts.TryGetValue(key, out var text)
        ? HotFixBridge.Language switch { Language.ZH_CHT => text.Cht, Language.EN_US => text.En, _ => text.Chs }
        : key;

    /// <summary>The text of <paramref name="key"/> with its placeholders filled.</summary>
    public static string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, Get(key), values);

    /// <summary>Every key of the table (tests check that each has its three texts).</summary>
    public static IEnumerable<string> Keys => Texts.Keys;

    /// <summary>The three texts of <paramref name="key"/>.</summary>
    public static (string Chs, string Cht, string En) All(string key) => Texts[key];
}
