/*
 * Checks that copying a scene object gives a tree of its own. The test builds a hidden box with
 * two children and a Panel that points at itself, at objects inside the box and at one elsewhere,
 * then copies the box next to itself. It compares both sides, and lastly shows the copy to read
 * what its component saw on creation.
 */
using System.Numerics;
using Engine;

namespace Engine_Tests.Core;

public sealed class SceneObjectCopyTests
{
    public sealed class Panel : Component
    {
        public string title = "";
        public SceneObject? body;
        public Panel? self;
        public SceneObject? outside;
        public List<SceneObject> items = new();
        public string? titleWhenCreated;
        /// <summary>
        /// Internal, unlike the other fields, and expected to be 0 in the copy although the source
        /// holds 7.
        /// </summary>
        internal int runtimeState;

        /// <summary>
        /// Stores the title as it stood when creation ran, so a copy that filled its fields later
        /// would be caught.
        /// </summary>
        protected override void OnCreated() => titleWhenCreated = title;
    }

    [Fact]
    public void ACopyHasItsOwnTreeWithReferencesPointingIntoIt()
    {
        using var test = new TestPlayer();
        var outside = new SceneObject("Outside");
        var holder = new SceneObject("Holder");
        var source = new SceneObject("Box", holder);
        var body = new SceneObject("Body", source);
        var hidden = new SceneObject("Hidden", source);
        hidden.SetShown(false);
        body.Transform.LocalPosition = new Vector3(1, 2, 3);
        var panel = source.Attach<Panel>();
        panel.title = "Hello";
        panel.body = body;
        panel.self = panel;
        panel.outside = outside;
        panel.items.Add(hidden);
        panel.runtimeState = 7;
        source.SetShown(false);

        var copy = source.CopyUnder(holder);

        Assert.Equal("Box", copy.Name);
        Assert.Same(holder, copy.Parent);
        // The source holds index 0 under the holder, so the copy is appended at 1.
        Assert.Equal(1, copy.SiblingIndex);
        Assert.False(copy.IsShown);
        var copiedBody = copy.FindChild("Body")!;
        Assert.NotSame(body, copiedBody);
        Assert.Equal(new Vector3(1, 2, 3), copiedBody.Transform.LocalPosition);
        Assert.False(copy.FindChild("Hidden")!.IsShown);
        var copiedPanel = copy.Get<Panel>()!;
        Assert.Equal("Hello", copiedPanel.title);
        Assert.Same(copiedBody, copiedPanel.body);
        Assert.Same(copiedPanel, copiedPanel.self);
        // This object lies beyond the copied tree, so the reference is carried over unchanged
        // instead of being redirected.
        Assert.Same(outside, copiedPanel.outside);
        Assert.Same(copy.FindChild("Hidden"), Assert.Single(copiedPanel.items));
        Assert.NotSame(panel.items, copiedPanel.items);
        Assert.Equal(0, copiedPanel.runtimeState);

        copy.SetShown(true);
        Assert.Equal("Hello", copiedPanel.titleWhenCreated);
    }
}
