/*
 * Turns JSON templates into scene objects and checks the values, references and log lines that
 * result. Parse or TryParse rejects a malformed structure, while bad fields and unknown types
 * surface only at Instantiate, where they are logged and skipped. Panel, Style, Mode and Label at
 * the end are the types the templates name, and Panel's fields cover the kinds of value that can
 * be set. One test also emits an assembly at run time to check that component types are found
 * after a late load.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace Engine_Tests.Core;

public sealed class TemplateTests
{
    /// <summary>
    /// Reference paths start at the template's root, so "Body/Slider" is a grandchild and the empty
    /// path is the root itself.
    /// </summary>
    private const string Window = """
        {
          "name": "Window",
          "position": [10, 20, 0],
          "components": [
            { "type": "Engine_Tests.Core.Panel", "fields": {
                "title": "Patch", "count": 3, "ratio": 0.5, "visible": true, "mode": "Wide",
                "offset": [1, 2], "tint": "#FF000080", "ids": [1, 2, 3], "names": ["a", "b"],
                "slider": { "ref": "Body/Slider" }, "label": { "ref": "Body/Slider/Label" }, "self": { "ref": "" },
                "style": { "size": 12, "font": "Sans" }, "icon": { "asset": "icons/patch" } } }
          ],
          "children": [
            { "name": "Body", "children": [
              { "name": "Slider", "rotation": [0, 0, 90], "scale": [2, 2, 2], "children": [
                { "name": "Label", "active": false, "components": [ { "type": "Label", "enabled": false } ] } ] } ] }
          ]
        }
        """;

    [Fact]
    public void InstantiateCopiesTheTreeWithFieldsAndReferencesIntoTheCopy()
    {
        using var t = new TestPlayer();
        // Set before Instantiate, which asks the resolver for the icon while filling the fields.
        t.Player.AssetResolver = new Assets();
        var template = SceneTemplate.Parse(Window);
        var parent = new SceneObject("Canvas");
        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);

        Assert.Equal(["Window", "Window"], parent.Children.Select(c => c.Name));
        var panel = first.Get<Panel>()!;
        Assert.Equal(("Patch", 3, 0.5f, true, Mode.Wide), (panel.title, panel.count, panel.ratio, panel.visible, panel.mode));
        Assert.Equal(new Vector2(1, 2), panel.offset);
        // The colour text is read as red, green, blue, alpha in hex pairs: FF is 255, giving 1,
        // and 80 is 128, giving 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), panel.tint);
        Assert.Equal([1, 2, 3], panel.ids);
        Assert.Equal(["a", "b"], panel.names);
        Assert.Equal((12, "Sans"), (panel.style.size, panel.style.font));
        Assert.Equal("asset:icons/patch", panel.icon);
        Assert.Same(first.FindChild("Body/Slider"), panel.slider);
        // The path names an object, but the field's type is Label, so the reference yields that
        // object's component instead.
        Assert.Same(first.FindChild("Body/Slider/Label")!.Get<Label>(), panel.label);
        Assert.Same(first, panel.self);
        // The second copy's references point into the second copy.
        Assert.Same(second.FindChild("Body/Slider"), second.Get<Panel>()!.slider);
        Assert.NotSame(panel.slider, second.Get<Panel>()!.slider);

        var slider = first.FindChild("Body/Slider")!;
        Assert.Equal(new Vector3(10, 20, 0), first.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), slider.Transform.LocalScale);
        Assert.Equal(90f, slider.Transform.LocalEulerAngles.Z, 3);
        var label = slider.FindChild("Label")!;
        // "active" hides the object and "enabled" switches off the component; the two are stored
        // and checked separately.
        Assert.False(label.IsShown);
        Assert.False(label.Get<Label>()!.Enabled);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void LifeCycleRunsAfterFieldsAreSet()
    {
        using var t = new TestPlayer();
        var template = SceneTemplate.Parse("""
            { "name": "A", "components": [ { "type": "Engine_Tests.Core.Panel", "fields": { "title": "set" } } ],
              "children": [ { "name": "B", "components": [ { "type": "Engine_Tests.Core.Panel" } ] } ] }
            """);
        // Assigned before Instantiate because panels record themselves while being created. An
        // empty title for A would mean that its fields were set too late.
        Panel.Seen = new List<string>();
        template.Instantiate();
        Assert.Equal(["created A title=set", "created B title="], Panel.Seen);
    }

    /// <summary>
    /// Each row pairs a malformed text with a fragment its error must contain: no name, a root that
    /// is not an object, children of the wrong kind, a component without a type, a position that is
    /// text, and JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [] }""", "\"name\"")]
    [InlineData("""[1, 2]""", "JSON object")]
    [InlineData("""{ "name": "x", "children": {} }""", "\"children\" must be an array")]
    [InlineData("""{ "name": "x", "components": [ { "fields": {} } ] }""", "\"type\"")]
    [InlineData("""{ "name": "x", "position": "up" }""", "\"position\"")]
    [InlineData("""{ "name": "x", """, "not valid JSON")]
    public void MalformedTemplatesAreRejectedWithAClearMessage(string json, string expected)
    {
        Assert.False(SceneTemplate.TryParse(json, out var template, out var error));
        Assert.Null(template);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void BadFieldsAndUnknownTypesAreLoggedAndSkipped()
    {
        using var t = new TestPlayer();
        // The valid title stands between bad fields, so its arrival shows that skipping works
        // field by field and does not drop the whole component.
        var obj = SceneTemplate.Parse("""
            { "name": "x", "components": [
              { "type": "No.Such.Component" },
              { "type": "Engine_Tests.Core.Panel", "fields": { "count": "three", "title": "kept", "nope": 1, "mode": "Tall", "slider": { "ref": "Missing" } } } ] }
            """).Instantiate();
        var panel = obj.Get<Panel>()!;
        Assert.Equal("kept", panel.title);
        // "three" cannot become an int, so the field keeps its default.
        Assert.Equal(0, panel.count);
        Assert.Null(panel.slider);
        Assert.Contains(t.Errors, e => e.Contains("No.Such.Component"));
        Assert.Contains(t.Errors, e => e.Contains("count") && e.Contains("\"three\""));
        Assert.Contains(t.Errors, e => e.Contains("mode"));
        Assert.Contains(t.Errors, e => e.Contains("\"Missing\""));
        // A field the component does not have is only a warning, unlike the values and references
        // above, which are errors.
        Assert.Contains(t.Log.Texts(LogLevel.Warning), w => w.Contains("\"nope\""));
    }

    [Fact]
    public void ComponentTypesResolveFromAssembliesLoadedLaterFromBytes()
    {
        using var t = new TestPlayer();
        const string typeName = "LateLoaded.Spinner";
        // With two dollar signs only the double braces insert a value, so the single ones stay
        // literal JSON.
        var template = SceneTemplate.Parse($$"""{ "name": "x", "components": [ { "type": "{{typeName}}" } ] }""");
        // The type is unknown at this point. The same parsed template is used again below and then
        // succeeds, so the type is looked up at each Instantiate and the earlier miss does not
        // stick.
        Assert.Null(template.Instantiate().Get<Component>());
        Assert.Contains(t.Errors, e => e.Contains(typeName));

        var loaded = Assembly.Load(BuildComponentAssembly(typeName));
        Assert.Same(loaded.GetType(typeName), ComponentTypes.Resolve(typeName));
        Assert.Same(loaded.GetType(typeName), ComponentTypes.Resolve("Spinner"));
        Assert.Same(loaded.GetType(typeName), ComponentTypes.Resolve($"{typeName}, {loaded.GetName().Name}"));
        // An assembly name after the comma restricts the search, so a type that exists elsewhere
        // is not found in Engine.
        Assert.Null(ComponentTypes.Resolve($"{typeName}, Engine"));
        var component = template.Instantiate().Get<Component>();
        Assert.NotNull(component);
        Assert.Equal(typeName, component!.GetType().FullName);
    }

    /// <summary>An assembly image with one public component type, as a hot-update image would hold.</summary>
    private static byte[] BuildComponentAssembly(string typeName)
    {
        // The random part gives each built image an assembly name of its own, and the test reads
        // that name back from the loaded assembly.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("LateLoaded" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("LateLoaded");
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type must be completed before Save writes the image.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private sealed class Assets : IAssetResolver
    {
        /// <summary>
        /// Answers only for string fields and puts the key in the result, so "icons/patch" becomes
        /// "asset:icons/patch" and the test can see which key was asked for.
        /// </summary>
        public object? Resolve(string key, Type expectedType) => expectedType == typeof(string) ? "asset:" + key : null;
    }
}

/// <summary>
/// Narrow is the default value, so finding Wide proves that the template set the field. "Tall"
/// matches neither name and is logged.
/// </summary>
public enum Mode { Narrow, Wide }

/// <summary>
/// Not a component: it is filled from a nested JSON object, member by member.
/// </summary>
public sealed class Style
{
    public int size;
    public string font = "";
}

public sealed class Panel : Component
{
    /// <summary>
    /// Shared by all panels. While it is null, creation records nothing, so tests that do not need
    /// it can leave it alone.
    /// </summary>
    public static List<string>? Seen;
    public string title = "";
    public int count;
    public float ratio;
    public bool visible;
    public Mode mode;
    public Vector2 offset;
    public Color tint;
    public int[] ids = [];
    public List<string> names = new();
    public SceneObject? slider;
    public Label? label;
    public SceneObject? self;
    public Style style = new();
    public string? icon;

    /// <summary>
    /// Records the title as it stands at creation, which shows whether the fields were filled
    /// beforehand.
    /// </summary>
    protected override void OnCreated() => Seen?.Add($"created {Owner.Name} title={title}");
}

/// <summary>
/// Needs no members: it is the target of a typed reference, and the template names it without its
/// namespace, so it also covers lookup by simple name.
/// </summary>
public sealed class Label : Component
{
}
