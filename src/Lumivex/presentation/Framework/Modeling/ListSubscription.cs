using System.Collections;
using System.Collections.Specialized;

namespace Lumivex.GameUI.Framework.Modeling;

/// <summary>Moves a change handler from the list bound so far to the next one (lists without notifications are just stored).</summary>
internal static class ListSubscription
{
    public static void Rebind(ref IList? bound, IList? next, NotifyCollectionChangedEventHandler handler)
    {
        if (bound is INotifyCollectionChanged previous)
            previous.CollectionChanged -= handler;
        bound = next;
        if (next is INotifyCollectionChanged observable)
            observable.CollectionChanged += handler;
    }
}
