/*
 * Checks the node tree: lookup by path, sibling order, copying with Instantiate and changing
 * parents. Tree builds a small detached hierarchy that needs no host, while tests that make live
 * nodes with new Node create a HeadlessHost first. Holder carries the fields whose copying is
 * checked.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

/// <summary>
/// One field of each kind that a copy treats differently: plain values, references to a node and a
/// component, lists of values and of nodes, and a delegate.
/// </summary>
public sealed class Holder : Component
{
    public int Count = 1;
    public string Label = "x";
    public Node? Other;
    public Holder? Peer;
    public List<int> Numbers = new();
    public List<Node> Targets = new();
    public Action? Callback;
}

public class HierarchyTests
{
    /// <summary>
    /// Builds Root/A with two children that are both named B; only the first has a child C, so
    /// finding A/B/C also shows which B was taken.
    /// </summary>
    static Node Tree()
    {
        var root = Node.CreateDetached("Root");
        var a = Node.CreateDetached("A"); a.SetParent(root, false);
        var b = Node.CreateDetached("B"); b.SetParent(a, false);
        var b2 = Node.CreateDetached("B"); b2.SetParent(a, false);
        var c = Node.CreateDetached("C"); c.SetParent(b, false);
        return root;
    }

    /// <summary>
    /// An empty path gives the node itself, empty segments are skipped and ".." steps up to the
    /// parent. Each segment matches direct children only, so "C" alone is not found although it
    /// exists deeper down.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData("A", "Root/A")]
    [InlineData("A/B/C", "Root/A/B/C")]
    [InlineData("A//B", "Root/A/B")]
    [InlineData("A/B/..", "Root/A")]
    [InlineData("A/Missing", null)]
    [InlineData("C", null)]
    public void FindResolvesPathsBelowTheNode(string path, string? expected)
    {
        var root = Tree();
        Assert.Equal(expected, root.Find(path)?.Path);
    }

    [Fact]
    public void FindTakesTheFirstChildOfTheName()
    {
        var root = Tree();
        var first = root.Find("A")!.GetChild(0);
        Assert.Same(first, root.Find("A/B"));
        // With two children named B, moving the first to the end makes the other one the first
        // match; its own index is then 1.
        first.SetAsLastSibling();
        Assert.NotSame(first, root.Find("A/B"));
        Assert.Equal(1, first.GetSiblingIndex());
        first.SetSiblingIndex(0);
        Assert.Same(first, root.Find("A/B"));
    }

    [Fact]
    public void InstantiatedCopiesAreIndependentOfTheTemplate()
    {
        using var host = new HeadlessHost();
        var template = Node.CreateDetached("T");
        var child = Node.CreateDetached("Child"); child.SetParent(template, false);
        var outside = new Node("Outside");
        var h = template.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.Count = 7; h.Label = "seven"; h.Other = child; h.Peer = peer;
        h.Numbers.Add(1); h.Targets.Add(child); h.Targets.Add(outside);
        h.Callback = () => { };
        template.RectTransform.AnchoredPosition = new Vector2(10, 20);

        var copy = Node.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(7, ch.Count);
        Assert.Equal("seven", ch.Label);
        Assert.Same(copy.Find("Child"), ch.Other);          // internal references are remapped
        Assert.Same(copy.Find("Child")!.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Targets[1]);                 // outside references are kept
        Assert.Same(copy.Find("Child"), ch.Targets[0]);
        Assert.Null(ch.Callback);                            // delegates are not copied

        // Each kind of state is changed on the copy, and the template must keep its old values: a
        // shared list would show two numbers instead of one.
        ch.Count = 1; ch.Numbers.Add(2); copy.RectTransform.AnchoredPosition = Vector2.Zero; copy.Find("Child")!.Name = "Renamed";
        Assert.Equal(7, h.Count);
        Assert.Single(h.Numbers);
        Assert.Equal(new Vector2(10, 20), template.RectTransform.AnchoredPosition);
        Assert.NotNull(template.Find("Child"));

        var second = Node.Instantiate(template);
        Assert.NotSame(second.GetComponent<Holder>()!.Numbers, ch.Numbers);
        // Copies of a detached template become part of the world, while the template itself stays
        // outside it.
        Assert.True(copy.IsLive && second.IsLive && !template.IsLive);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementWhenAsked()
    {
        using var host = new HeadlessHost();
        var a = new Node("A");
        a.RectTransform.AnchoredPosition = new Vector2(100, 50);
        a.RectTransform.LocalScale = new Vector3(2, 2, 1);
        a.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        var n = new Node("N");
        n.RectTransform.AnchoredPosition = new Vector2(30, 40);
        var before = n.RectTransform.Position;
        // Keeping the world placement means new local values are worked out: under a parent of
        // scale 2 the local scale must become 0.5 for the overall scale to stay 1.
        n.SetParent(a, true);
        AssertNear(before, n.RectTransform.Position);
        AssertNear(new Vector3(1, 1, 1), n.RectTransform.LossyScale);
        var m = new Node("M");
        m.RectTransform.AnchoredPosition = new Vector2(30, 40);
        // Without it the local values stay as they are and the node moves in the world.
        m.SetParent(a, false);
        Assert.Equal(new Vector2(30, 40), m.RectTransform.AnchoredPosition);
        // parent at (100,50), scale 2, turned 90°: local (30,40) lands at (100-80, 50+60)
        AssertNear(new Vector3(20, 110, 0), m.RectTransform.Position);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var root = Tree();
        // C lies below root, so this would close the tree into a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("A/B/C")));
    }

    /// <summary>
    /// Compares by distance, because turning by 90° and scaling leave small float errors that exact
    /// equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
