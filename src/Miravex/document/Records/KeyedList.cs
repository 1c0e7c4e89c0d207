using System.Collections.ObjectModel;

namespace Miravex.Document;

/// <summary>A document record that a keyed list finds by its id.</summary>
public interface IKeyedRecord
{
    /// <summary>The id the record is stored under; null or empty for a record without one.</summary>
    string Key { get; }
}

/// <summary>
/// A document list with an index from id to the first record stored under it, so that the keyed adds and
/// look-ups take constant time however long the list grows. The index is built on first use (a document just
/// read pays nothing for it) and follows every change made through the list: add, insert, remove, replace and
/// clear. A record is indexed under the id it held when stored; a look-up that meets a record whose id has
/// changed since rebuilds the index.
/// </summary>
public sealed class KeyedList<T> : Collection<T> where T : class, IKeyedRecord
{
    private Dictionary<string, T> _index;
    // Some id is held by more than one record (only possible through changes outside the keyed adds), so
    // removing the indexed record cannot simply drop its id.
    private bool _sharedIds;

    public KeyedList() { }

    public KeyedList(IEnumerable<T> items) : base(new List<T>(items)) { }

    /// <summary>The first record stored under the id (ordinal comparison), or null.</summary>
    public T Find(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (_index == null) Rebuild();
        if (!_index!.TryGetValue(id, out var held)) return null;
        if (string.Equals(held.Key, id, StringComparison.Ordinal)) return held;
        // The record was given another id after it was stored.
        Rebuild();
        return _index.GetValueOrDefault(id);
    }

    /// <summary>
    /// The keyed add: a record without an id is ignored; when a record with the same id is stored it stays
    /// (first stored wins) unless replacing, which removes it so the new record goes to the end.
    /// </summary>
    internal void AddKeyed(T item, bool replaceIfExist)
    {
        T held = Find(item.Key);
        if (held != null)
        {
            if (!replaceIfExist) return;
            RemoveAt(IndexOf(held));
        }
        Add(item);
    }

    private void Rebuild()
    {
        _index ??= new Dictionary<string, T>(Count, StringComparer.Ordinal);
        _index.Clear();
        _sharedIds = false;
        foreach (T item in Items)
            Index(item);
    }

    private void Index(T item)
    {
        string key = item?.Key;
        if (!string.IsNullOrEmpty(key) && !_index.TryAdd(key, item))
            _sharedIds = true;
    }

    protected override void InsertItem(int index, T item)
    {
        base.InsertItem(index, item);
        if (_index == null) return;
        if (index == Count - 1) Index(item);
        else _index = null; // in front of records already indexed: it may now be the first under its id
    }

    protected override void RemoveItem(int index)
    {
        T item = Items[index];
        base.RemoveItem(index);
        if (_index == null) return;
        string key = item?.Key;
        if (!string.IsNullOrEmpty(key) && !_sharedIds && _index.TryGetValue(key, out T held) && ReferenceEquals(held, item))
            _index.Remove(key);
        else
            _index = null;
    }

    protected override void SetItem(int index, T item)
    {
        base.SetItem(index, item);
        _index = null;
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        _index?.Clear();
        _sharedIds = false;
    }
}
