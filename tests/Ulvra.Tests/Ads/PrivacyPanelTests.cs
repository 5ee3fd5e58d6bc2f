/*
 * Drives the privacy panels through a simulated game: tests click entry buttons by scene path,
 * then read back which panel is active, what text it holds and where its scroll bar stands. Most
 * go through ExtraInfoModule.Instance, the module shared by both panels, while the last asks the
 * engine's resources for the texts directly. Each test builds its own world and disposes it at the
 * end. Frames are stepped by hand, so where a check stands relative to a Step call is part of what
 * it proves.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Ads;

/// <summary>The privacy panels: each entry opens its document from the game's text assets, the
/// reading panel goes back to the entries at the top, and one module lives for the whole run.</summary>
public class PrivacyPanelTests
{
    const string Entries = "PrivacyInfo/ExtraInfoPanel";
    const string Reading = "PrivacyInfo/ShowInfoPanel";

    [Theory]
    [InlineData("btnPermissionList", "权限清单", "Permissions the game uses")]
    [InlineData("btnPersonalInfo", "个人信息收集", "Personal information collected")]
    [InlineData("btnInfoList", "第三方共享个人信息清单", "Personal information shared with others")]
    public void EachEntryOpensItsDocumentChineseFirstAndClosesBackToTheEntriesAtTheTop(string button, string chinese, string english)
    {
        using var a = new AdsWorld("VIVO");
        var w = a.W;
        ExtraInfoModule.Instance.ShowExtraInfoPanel();
        Assert.True(w.Find(Entries).ActiveSelf);
        a.Click($"{Entries}/{button}");
        Assert.False(w.Find(Entries).ActiveSelf);
        Assert.True(w.Find(Reading).ActiveSelf);
        var text = w.Find($"{Reading}/Document/Content").GetComponent<Text>().text;
        Assert.StartsWith(chinese, text);
        // A missing English title gives -1 and fails here too, because the Chinese one is found at
        // 0 or later.
        Assert.True(text.IndexOf(english, StringComparison.Ordinal) > text.IndexOf(chinese, StringComparison.Ordinal));

        // Read to the bottom, then back: the next document starts at its top.
        w.Step();
        var view = w.Find($"{Reading}/Document").GetComponent<ScrollView>();
        // Without overflow there would be nothing to scroll, and the checks below could not tell
        // top from bottom.
        Assert.True(view.Overflow > 0f, "the document is longer than its view");
        view.ScrollTo(1f);
        w.Step();
        var bar = w.Find($"{Reading}/DocumentBar").GetComponent<Scrollbar>();
        // The bar runs opposite to the view: scroll 1 is the bottom and gives bar value 0, scroll
        // 0 is the top and gives 1.
        Assert.Equal(0f, bar.value, 3);
        a.Click($"{Reading}/btnBack");
        // No frame is stepped after the click, so going back must itself reset the bar and empty
        // the text.
        Assert.Equal((1f, 1f), (bar.value, bar.size));
        Assert.Equal("", w.Find($"{Reading}/Document/Content").GetComponent<Text>().text);
        Assert.True(w.Find(Entries).ActiveSelf);
        Assert.False(w.Find(Reading).ActiveSelf);
        w.Step();
        a.Click($"{Entries}/btnInfoList");
        w.Step(2);
        // This is the same view that was left at scroll 1 above, so 0 shows that reopening does
        // not inherit the old position.
        Assert.Equal(0f, view.scroll);
        Assert.Equal(1f, bar.value, 3);
    }

    [Fact]
    public void AnUnknownNameIsReportedAndStillSwitchesToTheReadingPanel()
    {
        using var a = new AdsWorld("VIVO");
        // The marker text makes it visible that a failed lookup leaves the content as it was.
        ExtraInfoModule.Instance.SetContentString("kept");
        ExtraInfoModule.Instance.OpenShowInfoPanel("btnSomethingElse");
        Assert.Contains("未找到文本", a.W.Log.Lines);
        Assert.True(a.W.Find(Reading).ActiveSelf);
        Assert.False(a.W.Find(Entries).ActiveSelf);
        Assert.Equal("kept", a.W.Find($"{Reading}/Document/Content").GetComponent<Text>().text);
    }

    [Fact]
    public void TheEntriesPanelClosesAndASecondModuleDestroysItself()
    {
        using var a = new AdsWorld("VIVO");
        var first = ExtraInfoModule.Instance;
        first.ShowExtraInfoPanel();
        a.Click($"{Entries}/btnClose");
        Assert.False(a.W.Find(Entries).ActiveSelf);
        a.W.Engine.Scenes.Load("ads-manager");
        a.W.Step(2);
        Assert.Same(first, ExtraInfoModule.Instance);
        // The unchanged instance alone would not prove that the duplicate's object is gone;
        // counting the roots does.
        Assert.Single(a.W.Engine.Roots, r => r.Name == "PrivacyInfo");
        Assert.True(first.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("隐私政策清单文本/权限清单", true)]
    [InlineData("隐私政策清单文本/权限清单.txt", true)]
    [InlineData("隐私政策清单文本/没有这个", false)]
    [InlineData("../scenes/GamePlay1", false)]
    [InlineData("", false)]
    public void TextAssetsLoadByTheirPathWithoutExtension(string path, bool found)
    {
        using var w = new TestWorld();
        // A path that is not found must give null, not an exception, or the false rows would fail
        // by throwing.
        Assert.Equal(found, w.Engine.Resources.LoadText(path) != null);
    }
}
