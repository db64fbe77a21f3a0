/*
 * Stores each argument as a tagged slot in one growable array. The Add methods and AddEnum build a
 * slot and append it through Push; the getters fetch it through At, which checks the position, and
 * then compare its tag before converting. Numbers, bools and enums share one double field, so only
 * vectors, objects and enum types need fields of their own. A sender that keeps a list calls Clear
 * before refilling it, which reuses the array.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cluckworks.Game;

/// <summary>
/// The argument list of one message: loosely typed values read by position. Values are tagged, not boxed,
/// so a sender on a per-frame path (the joystick) can keep one list and refill it without allocating.
/// Reading a missing position or the wrong kind throws in the listener, as a bad cast would.
/// </summary>
public sealed class MsgArgs
{
    public enum Kind : byte { Int, Float, Double, Bool, Vector2, Enum, Object }

    /// <summary>
    /// The tag decides which fields count: Number holds int, float, double, enum and bool (1 or 0),
    /// the others stay at their defaults. A default slot is tagged Int with value 0, so it can't be
    /// told from a real argument by its content; only Count separates them.
    /// </summary>
    private struct Slot
    {
        public Kind Kind;
        public double Number;
        public Vector2 Vector;
        public object? Ref;
        public Type? EnumType;
    }

    private Slot[] _slots;
    private readonly bool _readOnly;

    public MsgArgs() : this(4, false) { }

    private MsgArgs(int capacity, bool readOnly)
    {
        _slots = new Slot[capacity];
        _readOnly = readOnly;
    }

    /// <summary>The one shared list of senders without a payload.</summary>
    public static readonly MsgArgs Empty = new(0, true);

    public int Count { get; private set; }

    public static MsgArgs Of(int v) => new MsgArgs().Add(v);
    public static MsgArgs Of(float v) => new MsgArgs().Add(v);
    public static MsgArgs Of(bool v) => new MsgArgs().Add(v);
    public static MsgArgs Of(Vector2 v) => new MsgArgs().Add(v);
    public static MsgArgs OfEnum<TEnum>(TEnum v) where TEnum : struct, Enum => new MsgArgs().AddEnum(v);

    /// <summary>
    /// Wipes the used slots so that the list no longer holds the objects it carried, and keeps the
    /// array's capacity. Returns the list, so a refill can be chained as Clear().Add(x).Add(y).
    /// </summary>
    public MsgArgs Clear()
    {
        if (_readOnly) throw new InvalidOperationException("The shared empty argument list cannot change.");
        for (int i = 0; i < Count; i++) _slots[i] = default;
        Count = 0;
        return this;
    }

    public MsgArgs Add(int v) => Push(new Slot { Kind = Kind.Int, Number = v });
    public MsgArgs Add(float v) => Push(new Slot { Kind = Kind.Float, Number = v });
    public MsgArgs Add(double v) => Push(new Slot { Kind = Kind.Double, Number = v });
    public MsgArgs Add(bool v) => Push(new Slot { Kind = Kind.Bool, Number = v ? 1 : 0 });
    public MsgArgs Add(Vector2 v) => Push(new Slot { Kind = Kind.Vector2, Vector = v });
    public MsgArgs Add(object? v) => Push(new Slot { Kind = Kind.Object, Ref = v });

    /// <summary>
    /// Keeps the enum's type beside its number so that GetEnum can refuse another enum type. An
    /// enum passed to plain Add would bind to the object overload and be boxed.
    /// </summary>
    public MsgArgs AddEnum<TEnum>(TEnum v) where TEnum : struct, Enum =>
        Push(new Slot { Kind = Kind.Enum, Number = EnumToLong(v), EnumType = typeof(TEnum) });

    public Kind KindAt(int index) => At(index).Kind;

    /// <summary>
    /// Takes an enum of whatever type as its number, and an int that was boxed through Add(object).
    /// </summary>
    public int GetInt(int index)
    {
        ref readonly var s = ref At(index);
        if (s.Kind is Kind.Int or Kind.Enum) return (int)s.Number;
        return s.Kind == Kind.Object && s.Ref is int boxed ? boxed : throw WrongKind(index, "int");
    }

    /// <summary>
    /// Int and double arguments are narrowed to float, so an int of 16777217 reads as 16777216.
    /// </summary>
    public float GetFloat(int index)
    {
        ref readonly var s = ref At(index);
        return s.Kind is Kind.Float or Kind.Double or Kind.Int ? (float)s.Number : throw WrongKind(index, "float");
    }

    public double GetDouble(int index)
    {
        ref readonly var s = ref At(index);
        return s.Kind is Kind.Float or Kind.Double or Kind.Int ? s.Number : throw WrongKind(index, "double");
    }

    public bool GetBool(int index)
    {
        ref readonly var s = ref At(index);
        return s.Kind == Kind.Bool ? s.Number != 0 : throw WrongKind(index, "bool");
    }

    public Vector2 GetVector2(int index)
    {
        ref readonly var s = ref At(index);
        return s.Kind == Kind.Vector2 ? s.Vector : throw WrongKind(index, "Vector2");
    }

    /// <summary>An enum value; an int argument is taken as the enum's number.</summary>
    public TEnum GetEnum<TEnum>(int index) where TEnum : struct, Enum
    {
        ref readonly var s = ref At(index);
        if (s.Kind == Kind.Int || (s.Kind == Kind.Enum && s.EnumType == typeof(TEnum))) return LongToEnum<TEnum>((long)s.Number);
        if (s.Kind == Kind.Object && s.Ref is TEnum boxed) return boxed; // added through Add(object)
        throw WrongKind(index, typeof(TEnum).Name);
    }

    /// <summary>The value as an object (boxes value kinds; for logs and rare paths).</summary>
    public object? Get(int index)
    {
        ref readonly var s = ref At(index);
        return s.Kind switch
        {
            Kind.Int => (int)s.Number,
            Kind.Float => (float)s.Number,
            Kind.Double => s.Number,
            Kind.Bool => s.Number != 0,
            Kind.Vector2 => s.Vector,
            Kind.Enum => Enum.ToObject(s.EnumType!, (long)s.Number),
            _ => s.Ref,
        };
    }

    public T? GetObject<T>(int index) where T : class
    {
        ref readonly var s = ref At(index);
        if (s.Kind != Kind.Object) throw WrongKind(index, typeof(T).Name);
        // A stored null reads as null for whatever T is asked; only a non-null object of another
        // type throws.
        return s.Ref is null ? null : s.Ref as T ?? throw WrongKind(index, typeof(T).Name);
    }

    private MsgArgs Push(Slot slot)
    {
        if (_readOnly) throw new InvalidOperationException("The shared empty argument list cannot change.");
        // A full array doubles, 4 to 8 to 16; the floor of 4 lets a zero-length array grow too.
        if (Count == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _slots.Length * 2));
        _slots[Count++] = slot;
        return this;
    }

    /// <summary>
    /// Hands out a reference into the array to avoid copying the slot. Don't hold it across a Push,
    /// which may replace the array.
    /// </summary>
    private ref readonly Slot At(int index)
    {
        // The unsigned compare also rejects negatives, since -1 becomes 4294967295. The bound is
        // Count, not the array length, so spare slots can't be read.
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), $"message argument [{index}] is missing (count {Count})");
        return ref _slots[index];
    }

    /// <summary>
    /// Indexes the array unchecked, so call it only after At has accepted the index.
    /// </summary>
    private InvalidCastException WrongKind(int index, string wanted) =>
        new($"message argument [{index}] is {_slots[index].Kind}, not {wanted}");

    /// <summary>
    /// Reinterprets the enum's bits by its size, without boxing. LongToEnum must mirror these
    /// widths: a ushort enum value of 40000 travels as -25536 and comes back as 40000 because both
    /// sides use short.
    /// </summary>
    private static long EnumToLong<TEnum>(TEnum v) where TEnum : struct, Enum => Unsafe.SizeOf<TEnum>() switch
    {
        1 => Unsafe.As<TEnum, byte>(ref v),
        2 => Unsafe.As<TEnum, short>(ref v),
        4 => Unsafe.As<TEnum, int>(ref v),
        _ => Unsafe.As<TEnum, long>(ref v),
    };

    private static TEnum LongToEnum<TEnum>(long v) where TEnum : struct, Enum
    {
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, TEnum>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, TEnum>(ref s); }
            case 4: { int i = (int)v; return Unsafe.As<int, TEnum>(ref i); }
            default: return Unsafe.As<long, TEnum>(ref v);
        }
    }
}
