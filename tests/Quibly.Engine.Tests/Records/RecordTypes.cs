/*
 * Supplies the sample records that the record tests write and read. Together they cover stored and
 * skipped fields, inheritance, nesting, value types, hooks and constructors that are private,
 * missing or throwing. Their field order and initial values appear literally in expected JSON
 * texts, so changing either here breaks those tests.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Records;

/// <summary>
/// The gaps between the values leave numbers such as 3 undeclared, which the enum reading test
/// needs.
/// </summary>
public enum Shade { Pale = 0, Mid = 5, Deep = 9 }

public class BaseRecord
{
    public int baseA = 1;
    /// <summary>
    /// The private field sits between two public ones, so the written order shows that it is stored
    /// in its declared place.
    /// </summary>
    [Saved] private string m_secret = "s";
    public int baseB = 2;

    public string Secret => m_secret;
    public void SetSecret(string value) => m_secret = value;
}

public class FullRecord : BaseRecord
{
    /// <summary>
    /// This is 1099511627776, too large for an int.
    /// </summary>
    public long bigTime = 1L << 40;
    public Shade shade = Shade.Mid;
    [RunTime] public int cache = 7;
    [NonSerialized] public int notSerialized = 8;
    public List<int> items = new() { 1, 2 };
    public Leaf leaf = new();
    public int[] arr = { 3 };
    public string Prop { get; set; } = "p";
    private int m_hidden = 4;
    protected int m_alsoHidden = 4;
    public readonly int readOnly = 5;
    public static int s_static = 6;
    public const int Constant = 9;
    public Action? callback;
    public List<Leaf> leaves = new();
    public string text = "t";
    public bool flag;

    public int Hidden => m_hidden + m_alsoHidden;
}

public class Leaf
{
    public float f = 0.5f;
    public double d = 0.25;
    public bool on = true;
}

/// <summary>Only a private parameterless constructor is usable by the reader.</summary>
public class PrivateCtorRecord
{
    /// <summary>
    /// A nonzero start value shows whether the initialiser's result survived when the text has no
    /// x.
    /// </summary>
    public int x = 3;
    public string name = "";

    private PrivateCtorRecord() { }

    public PrivateCtorRecord(int x, string name)
    {
        this.x = x;
        this.name = name;
    }
}

public class NoDefaultCtorRecord
{
    public int x;
    public NoDefaultCtorRecord(int x) => this.x = x;
}

public struct PointRecord
{
    public int x;
    public int y;
}

public class WithValueTypes
{
    public PointRecord point;
    public Vector3 position;
    public List<PointRecord> points = new();
}

public class HiddenBase
{
    public int value = 1;
    public int other = 2;
}

public class HidingDerived : HiddenBase
{
    /// <summary>
    /// Redeclaring the name leaves two fields called value in one object, 1 in the base and 10
    /// here.
    /// </summary>
    public new int value = 10;
    public int last = 3;
}

/// <summary>Saves a derived total and rebuilds a run-time lookup after reading.</summary>
public class HookedRecord : IRecordHooks
{
    public List<string> names = new();
    public int savedCount;
    public HookedLeaf child = new();
    [RunTime] public HashSet<string> lookup = new();
    [RunTime] public List<string> calls = new();

    public void OnBeforeWrite()
    {
        // The count is 0 until this runs, so a correct count in the text proves that the hook ran
        // before the fields were written.
        savedCount = names.Count;
        calls.Add("write");
    }

    public void OnAfterRead()
    {
        lookup = new HashSet<string>(names);
        // Noting savedCount shows whether the fields had been set by the time the hook ran.
        calls.Add("read:" + savedCount);
    }
}

public class HookedLeaf : IRecordHooks
{
    public int value;
    [RunTime] public int reads;
    [RunTime] public int writes;

    public void OnBeforeWrite() => writes++;
    public void OnAfterRead() => reads++;
}

public class ThrowingHookRecord : IRecordHooks
{
    public int value;
    public void OnBeforeWrite() => throw new InvalidOperationException("write refused");
    public void OnAfterRead() => throw new InvalidOperationException("read refused");
}

public class ChainRecord
{
    /// <summary>
    /// The link can point back to its own record to form a cycle, or nest to any depth.
    /// </summary>
    public ChainRecord? next;
    public int depth;
}

public class NumbersRecord
{
    public byte b;
    public short s;
    public int i;
    public long l;
    public ulong ul;
    public float f;
    public double d;
    public Shade shade;
    public string? text;
    public List<float> floats = new();
}

public class ThrowingCtorRecord
{
    public int value;
    public ThrowingCtorRecord() => throw new InvalidOperationException("constructor refused");
}
