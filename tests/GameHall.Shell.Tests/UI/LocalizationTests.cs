/*
 * Tests the language tables of LocalizationManager and the setting components that put their texts
 * and pictures on screen. Each test runs in a ViewShell created without the start scene, which
 * clears the static table dictionary before and after it. A table comes in through
 * HandleDataContent or Init, the language is switched through LanguageKey or SetLanguageKey, and
 * the result is read back from Get, the log lines or the components. A listener added in the
 * constructor collects each announced language, so tests can also check how often a change was
 * raised.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.UI;
using GameHall.Shell.UI;
using Nimbo;
using Xunit;

namespace GameHall.Shell.Tests.UI;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Rows end in CRLF and columns are split by "|", with the language names in the first row. The
    /// OnlyEnglish row has no Chinese column, and the blank row and the row without a separator
    /// must not get the table rejected.
    /// </summary>
    private const string Table = "Key|English|Chinese\r\nHello|Hello|你好\r\nOnlyEnglish|Only\r\n\r\nno separator here\r\nTips|Tips|提示";

    private readonly ViewShell _ui = new(build: false);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list starts empty
    /// every time.
    /// </summary>
    private readonly List<object?> _changes = [];

    /// <summary>
    /// Field initializers run before this body, so the shell already exists when the listener is
    /// added. The language is the first argument of the event.
    /// </summary>
    public LocalizationTests() => ShellHarness.Events.AddEventListener(LocalizationManager.LocalizationLanguageKeyChange, ctx => _changes.Add(ctx.m_data?[0]));

    public void Dispose() => _ui.Dispose();

    private IReadOnlyList<string> Lines => _ui.Shell.Lines;

    [Fact]
    public void LookUpsFollowTheLanguageWithoutFallback()
    {
        // Loading the table raises a change event with English although the test has chosen no
        // language.
        LocalizationManager.HandleDataContent("0", Table, "test/table");
        Assert.Equal(["English"], _changes);

        Assert.Equal("Hello", LocalizationManager.Get("Hello", "0"));
        Assert.Equal("Only", LocalizationManager.Get("OnlyEnglish", "0"));
        LocalizationManager.LanguageKey = "Chinese";
        Assert.Equal("你好", LocalizationManager.Get("Hello", "0"));
        // This row has no Chinese text, and the look-up returns the key itself rather than the
        // English "Only".
        Assert.Equal("OnlyEnglish", LocalizationManager.Get("OnlyEnglish", "0"));
        Assert.Equal("Missing", LocalizationManager.Get("Missing", "0"));
        // Game 12 has no table. The language is still Chinese, so "Hello" can only be the key
        // here, not game 0's text.
        Assert.Equal("Hello", LocalizationManager.Get("Hello", "12"));
        // A language that no table names is accepted, and each look-up then yields its key.
        LocalizationManager.LanguageKey = "Klingon";
        Assert.Equal("Hello", LocalizationManager.Get("Hello", "0"));
        Assert.DoesNotContain(Lines, l => l.Contains("有误", StringComparison.Ordinal));

        LocalizationManager.RemoveABData("0");
        // Back to Chinese on purpose: in English the key and its text are both "Hello", so the
        // removal would not show.
        LocalizationManager.LanguageKey = "Chinese";
        Assert.Equal("Hello", LocalizationManager.Get("Hello", "0"));
    }

    [Theory]
    [InlineData("Key|English\nHello|Hello")]
    [InlineData("Key|English")]
    [InlineData("")]
    public void ATableWithoutTwoCrLfRowsIsRejected(string table)
    {
        // The first case has two rows, but a bare LF does not split them, so it counts as one row,
        // just like the header-only case.
        LocalizationManager.HandleDataContent("5", table, "games/5/table");
        Assert.Contains("-------- 该数据表内容有误请检查:  games/5/table", Lines);
        Assert.Empty(_changes);
        // The game still gets its dictionary entry, only without any language in it.
        Assert.True(LocalizationManager.allLanguageDict.ContainsKey("5"));
        Assert.Empty(LocalizationManager.allLanguageDict["5"].languageDict);
    }

    [Fact]
    public void SurplusColumnsAreLoggedOnceEachAndTheRestIsStored()
    {
        // The header names one language, so "x" and "y" in row A have no column to go to. The
        // row's first text and the row after it must still be stored.
        LocalizationManager.HandleDataContent("0", "Key|English\r\nA|a|x|y\r\nB|b", "t");
        // One line for "x" and one for "y", both with the same wording.
        Assert.Equal(2, Lines.Count(l => l == "数据越界，请检查  Key == A   GameID == 0"));
        Assert.Equal("a", LocalizationManager.Get("A", "0"));
        Assert.Equal("b", LocalizationManager.Get("B", "0"));
    }

    [Fact]
    public void ARepeatedKeyReplacesTheTextWithAConflictLineAndTablesAccumulate()
    {
        // Within one table the later row wins, and the replacement is logged once.
        LocalizationManager.HandleDataContent("0", "Key|English\r\nA|first\r\nA|second", "t1");
        Assert.Equal("second", LocalizationManager.Get("A", "0"));
        Assert.Single(Lines, "------------  多语言 Key 冲突, Key == A  GameID == 0");

        // Columns are matched by the header's names, not by position: English comes third here, so
        // A becomes "third" in English and "甲" in Chinese.
        LocalizationManager.HandleDataContent("0", "Key|Chinese|English\r\nA|甲|third\r\nB|乙|b", "t2");
        Assert.Equal("third", LocalizationManager.Get("A", "0"));
        Assert.Equal("b", LocalizationManager.Get("B", "0"));
        // One line comes from the first table and one from the second. Only A's English text
        // existed already; its Chinese text and all of B are new, so they log nothing.
        Assert.Equal(2, Lines.Count(l => l.StartsWith("------------  多语言 Key 冲突", StringComparison.Ordinal)));
        // Sorted because a dictionary promises no order for its keys.
        Assert.Equal(["Chinese", "English"], LocalizationManager.allLanguageDict["0"].languageDict.Keys.Order());
    }

    [Fact]
    public void ChoosingALanguageIsRememberedAndAnnouncedOnce()
    {
        LocalizationManager.Init();
        Assert.Equal("English", LocalizationManager.GetLanguageKey());
        // Drops whatever Init announced, so that only the calls below are counted.
        _changes.Clear();

        // Choosing the language already in use raises no event.
        LocalizationManager.SetLanguageKey("English");
        Assert.Empty(_changes);

        LocalizationManager.SetLanguageKey("Chinese");
        Assert.Equal(["Chinese"], _changes);
        Assert.Contains("------------  LanguageKeyChange == Chinese", Lines);
        StoredSettings.Save();

        // The next start: settings read again from the file.
        StoredSettings.Reopen();
        // The manager is static and would still hold Chinese from above. With English put in
        // first, only the stored setting can bring Chinese back in Init.
        LocalizationManager.LanguageKey = "English";
        LocalizationManager.Init();
        Assert.Equal("Chinese", LocalizationManager.GetLanguageKey());
        Assert.Equal("提示", LocalizationManager.Get("Tips", "0"));
    }

    [Fact]
    public void TheBuiltInTableHasEveryKeyInBothLanguages()
    {
        var keys = new[]
        {
            "Tips", "Update_App_Loading", "Update_App_LoadSuccess", "Update_App_LoadFailed", "Download_Res", "Download_Res_Complete",
            "Extract_Res", "Extract_Res_Complete", "Load_Res_Failed", "Load_ServerVersion_Failed", "Load_ServerVersion_Failed2",
            "Down_Res_ServerPackage_Failed", "Extract_LocalPackage_Failed", "Down_Res_IncrementRes_Failed", "Down_Res_WebCacheRes_Failed",
            "DecodeUpdateVersion_Failed", "NetWork_Msg_Loading",
        };
        LocalizationManager.Init();
        Assert.Contains("-------- LocalizationManager  LoadData 加载完成", Lines);
        // Init files the built-in table under game "0".
        var languages = LocalizationManager.allLanguageDict["0"].languageDict;
        foreach (var language in new[] { "English", "Chinese" })
        {
            var items = languages[language].itemDict;
            // GetValueOrDefault turns an absent key into null, so the failure names the language
            // and the key instead of throwing on the look-up.
            Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(items.GetValueOrDefault(k)), language + " lacks " + k));
        }

        // Catches a text that was copied from one language's column to the other without
        // translation.
        Assert.All(keys, k => Assert.NotEqual(languages["English"].itemDict[k], languages["Chinese"].itemDict[k]));
        // These two words mark the log lines for a repeated key and for a surplus column, so the
        // built-in table must cause neither.
        Assert.DoesNotContain(Lines, l => l.Contains("冲突", StringComparison.Ordinal) || l.Contains("越界", StringComparison.Ordinal));
    }

    [Fact]
    public void EverySettingComponentAppliesAtStartAndAgainOnAChange()
    {
        // The Pic row holds picture names instead of display texts: a picture setting looks up its
        // key and then searches its own list for that name.
        LocalizationManager.HandleDataContent("0", "Key|English|Chinese\r\nHello|Hello|你好\r\nPic|pic_en|pic_cn", "t");
        var root = new SceneObject("Root");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();

        var plain = new SceneObject("Plain", root);
        var label = plain.AddComponent<Label>();
        var textSetting = plain.AddComponent<TextSetting>();
        textSetting.m_Key = "Hello";

        var richObj = new SceneObject("Rich", root);
        var rich = richObj.AddComponent<RichText>();
        richObj.AddComponent<TMP_TextSetting>().m_Key = "Hello";

        var rawKey = new SceneObject("Raw", root);
        var rawRt = rawKey.AddComponent<RectTransform>();
        // A size unlike either texture's, so that a later resize of the raw image would be
        // noticed.
        rawRt.SizeDelta = new Vector2(10, 10);
        var raw = rawKey.AddComponent<RawImage>();
        var rawSetting = rawKey.AddComponent<RawImageSetting>();
        rawSetting.m_Key = "Pic";
        rawSetting.AllTextureList = [Tex("pic_en", 30, 20), Tex("pic_cn", 60, 40)];

        var imgObj = new SceneObject("Img", root);
        var imgRt = imgObj.AddComponent<RectTransform>();
        var image = imgObj.AddComponent<Image>();
        var imageSetting = imgObj.AddComponent<ImageSetting>();
        imageSetting.m_Key = "Pic";
        // The textures are named "a" and "b", so the match can only come from the sprite names.
        imageSetting.AllSpriteList = [Sprite.FromTexture("pic_en", Tex("a", 30, 20)), Sprite.FromTexture("pic_cn", Tex("b", 64, 48))];

        var fixedText = new SceneObject("Fixed", root);
        var fixedLabel = fixedText.AddComponent<Label>();
        var fixedSetting = fixedText.AddComponent<TextSetting>();
        fixedSetting.m_Key = "Hello";
        // With localization off the label shows the key as it stands, which is why it still reads
        // "Hello" after the switch to Chinese.
        fixedSetting.m_UseLocalization = false;

        // The keys were only assigned to fields so far; running a frame is what applies them.
        _ui.Shell.Host.Step();
        Assert.Equal(("Hello", "Hello", "pic_en", "pic_en"), (label.Text, rich.Text, raw.Texture!.Name, image.Sprite!.Name));
        Assert.Equal(new Vector2(30, 20), imgRt.SizeDelta);

        // No frame is run before the checks below, so the components must update within the event
        // itself.
        LocalizationManager.SetLanguageKey("Chinese");
        Assert.Equal(("你好", "你好", "pic_cn", "pic_cn"), (label.Text, rich.Text, raw.Texture!.Name, image.Sprite!.Name));
        Assert.Equal(new Vector2(64, 48), imgRt.SizeDelta); // the sprite's own size
        Assert.Equal(new Vector2(10, 10), rawRt.SizeDelta); // a raw image keeps its size
        Assert.Equal("Hello", fixedLabel.Text);
        // spriteKey holds the name that was looked up, not the key "Pic".
        Assert.Equal("pic_cn", imageSetting.spriteKey);

        // Setting a property applies at once; a key with no picture is logged and the picture stays.
        textSetting.Key = "Nothing";
        Assert.Equal("Nothing", label.Text);
        imageSetting.Key = "Nothing";
        Assert.Equal("pic_cn", image.Sprite.Name);
        Assert.Contains("--- 精灵图片不存在: go.name == Img  spriteKey == Nothing", Lines);
        rawSetting.Key = "Nothing";
        Assert.Equal("pic_cn", raw.Texture.Name);
        Assert.Contains("--- 图片不存在: go.name == Raw  spriteKey == Nothing", Lines);

        // Destroyed components stop listening.
        EngineObject.Destroy(plain);
        // The frame lets the destruction take effect before the next event is raised.
        _ui.Shell.Host.Step();
        LocalizationManager.SetLanguageKey("English");
        // The remaining listeners must still be reached after one object is gone.
        Assert.Equal("Hello", rich.Text);
    }

    [Fact]
    public void ASettingWithoutItsComponentDoesNothing()
    {
        // The object has no RichText for the setting to write to, and neither the first frame nor
        // the language change may throw because of that.
        var o = new SceneObject("Bare");
        var s = o.AddComponent<TMP_TextSetting>();
        s.m_Key = "Tips";
        _ui.Shell.Host.Step();
        LocalizationManager.SetLanguageKey("Chinese");
        // The flag records that the search for the text component was made, even though it found
        // none.
        Assert.True(s.IsHasGetText);
        Assert.Null(s.m_Text);
    }

    /// <summary>
    /// Four bytes a pixel, so a 30 by 20 texture takes 2400 bytes.
    /// </summary>
    private static Texture2D Tex(string name, int w, int h) => new Texture2D(w, h, new byte[w * h * 4]) { Name = name };
}
