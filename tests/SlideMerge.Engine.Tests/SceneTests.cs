/*
 * Checks the scene tree and the text helpers used by the interface. In the lifecycle test a Probe
 * records its callbacks, some of which come inside the call that switches an object and others in
 * the next frame. Further tests cover lookup by path, cloning and hit testing through nested
 * transforms. The text tests parse colour tags and wrap lines; the wrapping ones first set the
 * static TextMetrics.Measurer to an estimating measurer, so their results do not depend on
 * whichever was set before.
 */
using System.Numerics;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Records each lifecycle callback by name, so one list shows both their order and any repeats.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void ScriptsWakeWhenFirstActiveThenStartBeforeTheirFirstUpdate()
    {
        using var f = new EngineFixture();
        var panel = f.Scene.Root.AddChild("Panel");
        panel.SetActive(false);
        // Added below an inactive panel, so even Awake waits until the panel is switched on.
        var probe = (Probe)panel.AddChild("Inner").AddComponent(new Probe());
        f.Frame();
        Assert.Empty(probe.Calls);

        panel.SetActive(true);
        // Awake and enable run inside SetActive itself, while start waits for the next frame and
        // comes just before the first update.
        Assert.Equal(new[] { "awake", "enable" }, probe.Calls);
        f.Frame();
        f.Frame();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, probe.Calls);

        panel.SetActive(false);
        f.Frame();
        // Switching on again brings a second enable but no second awake. Turning the component off
        // then gives the disable, so Destroy has only the destroy call left to make.
        panel.SetActive(true);
        probe.Enabled = false;
        panel.Destroy();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "enable", "disable", "destroy" }, probe.Calls);
    }

    [Fact]
    public void PathsFindInactiveObjectsAndHierarchyActivityFollowsTheParents()
    {
        var scene = new Scene(100, 100);
        var game = scene.Root.AddChild("Game");
        var group = game.AddChild("Group");
        var item = group.AddChild("_Item");
        group.SetActive(false);
        Assert.Same(item, scene.Find("Game/Group/_Item"));
        Assert.Same(item, game.Find("Group/_Item"));
        Assert.Null(scene.Find("Game/Nope"));
        // ActiveSelf is the object's own flag and ignores the parents; ActiveInHierarchy is false
        // as soon as one parent is off.
        Assert.True(item.ActiveSelf);
        Assert.False(item.ActiveInHierarchy);
        Assert.Equal("Game/Group/_Item", item.Path);
        // An object attached to no scene does not count as active in the hierarchy.
        var loose = new SceneObject("loose");
        Assert.False(loose.ActiveInHierarchy);
        var ex = Assert.Throws<InvalidOperationException>(() => game.Require("Group/Missing"));
        // The message gives the full path from the scene root, not the relative path that was
        // asked for.
        Assert.Contains("Game/Group/Missing", ex.Message);
    }

    [Fact]
    public void ClonesCopyTheSubtreeAndHaveTheirOwnListeners()
    {
        using var f = new EngineFixture();
        var template = f.Scene.Root.AddChild("Row");
        template.Size = new Vector2(300, 80);
        var btn = template.AddChild("Btn").AddComponent<Button>();
        var clicks = new List<string>();
        btn.OnClick.AddListener(() => clicks.Add("template"));
        template.Find("Btn")!.AddComponent(new Text { Content = "hi" });

        var copy = template.Clone(f.Scene.Root);
        var copyBtn = copy.Find("Btn")!.GetComponent<Button>()!;
        copyBtn.OnClick.AddListener(() => clicks.Add("copy"));
        Assert.Equal("hi", copy.Find("Btn")!.GetComponent<Text>()!.Content);
        Assert.Equal(template.Size, copy.Size);

        // A clone takes over the listeners present when it was made, but later additions stay its
        // own. The template's click adds "template", and the copy's click adds "template" and then
        // "copy".
        btn.Click();
        copyBtn.Click();
        Assert.Equal(new[] { "template", "template", "copy" }, clicks);
    }

    [Fact]
    public void APointInsideARotatedScaledObjectHitsIt()
    {
        var scene = new Scene(750, 1500);
        var parent = scene.Root.AddChild("p");
        parent.LocalPosition = new Vector3(100, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.AddChild("c");
        child.Size = new Vector2(50, 10);
        child.LocalRotationZ = 90;
        // Taken back into the child's space, (100, 45) is 45 / 2 = 22.5 along its width, inside
        // the half width of 25. The point (140, 0) ends up 20 along its height, beyond the half
        // height of 5; without the rotation it would be a hit.
        Assert.True(child.ContainsCanvasPoint(new Vector2(100, 45)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(140, 0)));
    }

    /// <summary>
    /// A run is a stretch of one colour, so the nested row splits into a, b, c, d and e. A colour
    /// that is not in hex form leaves its tags as plain text, and an unclosed tag colours the rest.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 1)]
    [InlineData("<color=#FF0000>红</color>包", "红包", 2)]
    [InlineData("a<color=#00FF00>b<color=#0000FF>c</color>d</color>e", "abcde", 5)]
    [InlineData("<color=red>x</color>", "<color=red>x</color>", 1)]
    [InlineData("<color=#FF0000>open", "open", 1)]
    public void RichTextTags(string text, string plain, int runs)
    {
        Assert.Equal(plain, RichTextParser.Strip(text));
        Assert.Equal(runs, RichTextParser.Parse(text).Count);
    }

    [Fact]
    public void LongTextWrapsAtTheWidthAndKeepsWordsWhole()
    {
        TextMetrics.Measurer = new EstimatingTextMeasurer();
        var lines = TextMetrics.Layout("这是一段很长的中文文字 with words", rich: true, fontSize: 20, maxWidth: 100, wrap: true);
        Assert.True(lines.Count >= 3);
        // The small allowance absorbs float rounding in the summed widths.
        Assert.All(lines, l => Assert.True(TextMetrics.Measure(string.Concat(l.Select(r => r.Text)), 20).X <= 100 + 0.01f));
        Assert.Contains(lines, l => string.Concat(l.Select(r => r.Text)).Contains("words"));
        // With wrapping off the line break alone splits the text, and the width of 0 has no
        // effect.
        Assert.Equal(2, TextMetrics.Layout("a\nb", true, 20, 0, false).Count);
    }

    /// <summary>
    /// Gives the widths 40 to 430 in steps of 10, so that the breaks fall at many different places
    /// in the text.
    /// </summary>
    public static TheoryData<float> Widths => new(Enumerable.Range(4, 40).Select(n => n * 10f));

    [Theory]
    [MemberData(nameof(Widths))]
    public void AWrappedLineNeverStartsWithACommaNorEndsWithAnOpeningBracket(float width)
    {
        TextMetrics.Measurer = new EstimatingTextMeasurer();
        const string text = "欢迎使用《合成红包》，开始游戏即表示您已阅读并同意本协议。红包金额以服务器记录为准（测试数据），不是真钱！";
        var lines = TextMetrics.Layout(text, rich: false, fontSize: 20, maxWidth: width, wrap: true)
            .Select(l => string.Concat(l.Select(r => r.Text))).ToList();
        // Joining the lines must give back the exact text, so wrapping may neither drop nor add a
        // character.
        Assert.Equal(text, string.Concat(lines));
        // The first line is skipped here and the last one below, because the text's own start and
        // end are not breaks. Indexing would throw on an empty line.
        Assert.DoesNotContain(lines.Skip(1), l => "，。！？：；、）》".Contains(l[0]));
        Assert.DoesNotContain(lines.Take(lines.Count - 1), l => "（《".Contains(l[^1]));
    }
}
