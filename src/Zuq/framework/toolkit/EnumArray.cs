using Quibly.Engine;

namespace ZUQ;

/// <summary>Base of an <see cref="EnumArray{TEnum, TValue}"/> entry: the member it belongs to.</summary>
[Serializable]
public class ValueTypeBase<T> where T : struct, Enum
{
    public T enumType;
}

/// <summary>
/// A design-data table with one entry per enumeration member. Before saving, every member without
/// an entry gets a default one (entries are never removed); after loading the lookup is rebuilt and
/// a later entry for a member replaces an earlier one.
/// </summary>
[Serializable]
public class EnumArray<TEnum, TValue> : IRecordHooks
    where TEnum : struct, Enum
    where TValue : ValueTypeBase<TEnum>, new()
{
    public List<TValue> _values = new();
    [NonSerialized] Dictionary<TEnum, TValue>? _myDictionary;

    public List<TValue> Values => _values;

    public TValue GetData(TEnum member)
    {
        if (_myDictionary == null)
            Rebuild();
        return _myDictionary![member];
    }

    public void OnBeforeWrite()
    {
        foreach (var member in Enum.GetValues<TEnum>())
        {
            string name = member.ToString();
            bool found = false;
            foreach (var v in _values)
            {
                if (v.enumType.ToString() == name)
                {
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                _values.Add(new TValue { enumType = member });
                _myDictionary = null; // the lookup no longer holds every entry
            }
        }
    }

    public void OnAfterRead() => Rebuild();

    void Rebuild()
    {
        _myDictionary = new Dictionary<TEnum, TValue>();
        foreach (var v in _values)
            _myDictionary[v.enumType] = v;
    }
}
