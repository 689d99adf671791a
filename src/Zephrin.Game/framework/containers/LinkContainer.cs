using System.Collections;

namespace Vantor;

public sealed class LinkNode<T> where T : class
{
    public LinkNode<T>? prev;
    public LinkNode<T>? next;
    public T val;

    public LinkNode(T val) { this.val = val; }
}

/// <summary>
/// A doubly linked container whose items keep their own node, so removal needs no search. A node
/// removed during a walk keeps its links, so the walk goes on to its old next node. The owner
/// forgets an item's node once it is removed (an item is removed at most once).
/// </summary>
public abstract class LinkContainer<T> : IEnumerable<T> where T : class
{
    public LinkNode<T>? head;
    public LinkNode<T>? tail;

    protected abstract void SetInnerLinkNode(T item, LinkNode<T>? node);
    protected abstract LinkNode<T>? GetInnerLinkNode(T item);

    public bool IsEmpty => head == null;

    public void Add(T item)
    {
        var node = new LinkNode<T>(item);
        SetInnerLinkNode(item, node);
        if (tail == null)
        {
            head = tail = node;
            return;
        }
        tail.next = node;
        node.prev = tail;
        tail = node;
    }

    public void Remove(T item)
    {
        var node = GetInnerLinkNode(item);
        if (node == null) return;
        if (node == head && node == tail) { head = tail = null; }
        else if (node == head) { head = node.next; head!.prev = null; }
        else if (node == tail) { tail = node.prev; tail!.next = null; }
        else { node.prev!.next = node.next; node.next!.prev = node.prev; }
    }

    public IEnumerator<T> GetEnumerator()
    {
        var node = head;
        while (node != null)
        {
            yield return node.val;
            node = node.next;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
