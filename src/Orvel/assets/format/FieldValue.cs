/*
 * Holds one field value as a tagged union: Kind selects which of the value properties is
 * meaningful, and the others keep their defaults. Instances come from the Of factories or from
 * Read, and nested lists make them trees. Write emits a tag byte followed by the data of that
 * kind, and Read must consume exactly the same layout. Indices in references are only carried
 * here; TemplateDecoder checks them against the real objects while building.
 */
namespace Orvel;

/// <summary>
/// A serialised value of a template field. References to objects of the same template are by pre-order index
/// (root = 0); references to components by object index and component index (0 = the transform, then the
/// components in order); references to assets by <see cref="AssetRef"/>.
/// </summary>
public sealed class FieldValue
{
    /// <summary>
    /// Private, so that the factories and Read control the pairing of kind and value on which Write
    /// relies.
    /// </summary>
    private FieldValue(FieldValueKind kind) => Kind = kind;

    public FieldValueKind Kind { get; }
    public bool BoolValue { get; private init; }
    public long IntValue { get; private init; }
    public double FloatValue { get; private init; }
    public string? StringValue { get; private init; }
    public float[] Floats { get; private init; } = [];
    public IReadOnlyList<FieldValue> Items { get; private init; } = [];
    public int ObjectIndex { get; private init; }
    public int ComponentIndex { get; private init; }
    public AssetRef Asset { get; private init; }

    /// <summary>
    /// One shared instance is enough, because it carries no data and has no public setters.
    /// </summary>
    public static readonly FieldValue Null = new(FieldValueKind.Null);
    public static FieldValue Of(bool v) => new(FieldValueKind.Bool) { BoolValue = v };
    public static FieldValue Of(long v) => new(FieldValueKind.Int) { IntValue = v };
    public static FieldValue Of(double v) => new(FieldValueKind.Float) { FloatValue = v };
    /// <summary>
    /// A null string becomes the Null kind, so a value of kind String has text, possibly empty, and
    /// Write can use it without a check.
    /// </summary>
    public static FieldValue Of(string? v) => v is null ? Null : new(FieldValueKind.String) { StringValue = v };
    public static FieldValue OfFloats(params float[] v)
    {
        // Write stores the length in a single byte, so 256 floats would wrap to 0. The array
        // itself is kept, not copied, so the caller should not change it afterwards.
        if (v.Length > 255) throw new ArgumentException("At most 255 components.", nameof(v));
        return new(FieldValueKind.Floats) { Floats = v };
    }
    /// <summary>
    /// Copied at once, so a lazy sequence runs a single time and later changes to the source list
    /// have no effect.
    /// </summary>
    public static FieldValue OfList(IEnumerable<FieldValue> items) => new(FieldValueKind.List) { Items = items.ToArray() };
    public static FieldValue OfObject(int objectIndex) => new(FieldValueKind.ObjectRef) { ObjectIndex = objectIndex };
    public static FieldValue OfComponent(int objectIndex, int componentIndex) => new(FieldValueKind.ComponentRef) { ObjectIndex = objectIndex, ComponentIndex = componentIndex };
    public static FieldValue OfAsset(AssetRef asset) => new(FieldValueKind.Asset) { Asset = asset };

    internal void Write(BundleBinaryWriter w)
    {
        w.U8((byte)Kind);
        switch (Kind)
        {
            case FieldValueKind.Null: break;
            case FieldValueKind.Bool: w.U8(BoolValue ? (byte)1 : (byte)0); break;
            case FieldValueKind.Int: w.VarI(IntValue); break;
            case FieldValueKind.Float: w.F64(FloatValue); break;
            case FieldValueKind.String: w.Str(StringValue!); break;
            case FieldValueKind.Floats: w.U8((byte)Floats.Length); foreach (var f in Floats) w.F32(f); break;
            // Each item writes its own tag, so a list may mix kinds and contain further lists.
            case FieldValueKind.List: w.VarU((ulong)Items.Count); foreach (var i in Items) i.Write(w); break;
            case FieldValueKind.ObjectRef: w.VarU((ulong)ObjectIndex); break;
            case FieldValueKind.ComponentRef: w.VarU((ulong)ObjectIndex); w.VarU((ulong)ComponentIndex); break;
            case FieldValueKind.Asset: AssetPayloads.WriteRef(w, Asset); break;
            default: throw new InvalidOperationException($"Unknown value kind {Kind}.");
        }
    }

    internal static FieldValue Read(ref BundleBinaryReader r, int depth = 0)
    {
        // Limits recursion on nested lists: the outermost value has depth 0, and a value inside
        // more than 32 lists is refused before it can exhaust the stack.
        if (depth > 32) throw new BundleFormatException("values nested too deeply");
        var kind = (FieldValueKind)r.U8();
        switch (kind)
        {
            case FieldValueKind.Null: return Null;
            case FieldValueKind.Bool: return Of(r.U8() != 0);
            case FieldValueKind.Int: return Of(r.VarI());
            case FieldValueKind.Float: return Of(r.F64());
            case FieldValueKind.String: return Of(r.Str());
            case FieldValueKind.Floats:
            {
                int n = r.U8();
                var f = new float[n];
                for (int i = 0; i < n; i++) f[i] = r.F32();
                return OfFloats(f);
            }
            case FieldValueKind.List:
            {
                // Each item takes at least its tag byte, so Count refuses a number larger than the
                // remaining bytes before the array is allocated.
                int n = r.Count();
                var items = new FieldValue[n];
                for (int i = 0; i < n; i++) items[i] = Read(ref r, depth + 1);
                return new FieldValue(FieldValueKind.List) { Items = items };
            }
            // VarIndex only guarantees a number from 0 to int.MaxValue, not that such an object
            // exists.
            case FieldValueKind.ObjectRef: return OfObject(r.VarIndex());
            // Arguments are evaluated left to right, so the object index is read first, as Write
            // stored it.
            case FieldValueKind.ComponentRef: return OfComponent(r.VarIndex(), r.VarIndex());
            case FieldValueKind.Asset: return OfAsset(AssetPayloads.ReadRef(ref r));
            // Tag 2 and tags above 10 have no kind and end here. The length of an unknown value
            // cannot be known, so it cannot be skipped.
            default: throw new BundleFormatException($"unknown value tag {(byte)kind}");
        }
    }

    public override string ToString() => Kind switch
    {
        FieldValueKind.Bool => BoolValue ? "true" : "false",
        FieldValueKind.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        FieldValueKind.Float => FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        FieldValueKind.String => $"\"{StringValue}\"",
        FieldValueKind.Floats => $"[{string.Join(", ", Floats)}]",
        FieldValueKind.List => $"list of {Items.Count}",
        FieldValueKind.ObjectRef => $"object #{ObjectIndex}",
        FieldValueKind.ComponentRef => $"component #{ObjectIndex}.{ComponentIndex}",
        FieldValueKind.Asset => Asset.ToString(),
        _ => "null",
    };
}
