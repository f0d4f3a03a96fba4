using System.Numerics;
using System.Reflection;
using Orvel;

namespace Orvel.Tests;

/// <summary>Which member a stored name picks: fields before layout properties, derived fields before hidden base ones, exact case.</summary>
public sealed class TemplateMembersTests
{
    public class BaseParts : Behaviour
    {
        public int Shared;
        public int OnlyBase;
        [CopiedField] private int m_kept;
#pragma warning disable CS0649 // never assigned: the field only has to exist, as a private field without [CopiedField]
        private int m_skipped;
#pragma warning restore CS0649
        public float Speed { get => m_kept; set => m_kept = (int)value; }
        public int Auto { get; set; }
        public int ReadOnlyAuto { get; private set; }
        public int Sum => m_kept + m_skipped;
    }

    public sealed class DerivedParts : BaseParts
    {
        public new string? Shared;
    }

    public class LayoutBase : Transform
    {
        private float m_tilt;
        public float Weight;
        public float Tilt { get => m_tilt; set => m_tilt = value; }
        public Vector2 Size { get; set; }
        public float Depth { get => m_tilt * 2; set => m_tilt = value / 2; }
    }

    public sealed class LayoutDerived : LayoutBase
    {
        private float m_ownDepth;
        public new float Depth { get => m_ownDepth; set => m_ownDepth = value; }
        public float Weight2 { get => Weight; set => Weight = value; }
    }

    public static TheoryData<Type, string, Type?, string?> Cases => new()
    {
        // type, name, declaring type of the member found (null: none), member kind
        { typeof(DerivedParts), "Shared", typeof(DerivedParts), "field" },
        { typeof(BaseParts), "Shared", typeof(BaseParts), "field" },
        { typeof(DerivedParts), "OnlyBase", typeof(BaseParts), "field" },
        { typeof(DerivedParts), "m_kept", typeof(BaseParts), "field" },
        { typeof(DerivedParts), "Auto", typeof(BaseParts), "field" },
        { typeof(DerivedParts), "shared", null, null },
        { typeof(DerivedParts), "m_skipped", null, null },
        { typeof(DerivedParts), "Speed", null, null },
        { typeof(DerivedParts), "ReadOnlyAuto", null, null },
        { typeof(DerivedParts), "Sum", null, null },
        { typeof(DerivedParts), "", null, null },
        { typeof(LayoutDerived), "Weight", typeof(LayoutBase), "field" },
        { typeof(LayoutDerived), "Size", typeof(LayoutBase), "field" },
        { typeof(LayoutDerived), "Tilt", typeof(LayoutBase), "property" },
        { typeof(LayoutDerived), "Depth", typeof(LayoutBase), "property" },
        { typeof(LayoutDerived), "Weight2", typeof(LayoutDerived), "property" },
        { typeof(LayoutDerived), "m_tilt", null, null },
        { typeof(LayoutDerived), "LocalPosition", null, null },
        { typeof(LayoutDerived), "tilt", null, null },
        { typeof(LayoutBase), "Depth", typeof(LayoutBase), "property" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_name_finds_the_member_the_rules_pick(Type type, string name, Type? declaring, string? kind)
    {
        var found = TemplateMembers.Find(type, name);
        Assert.Equal(declaring, found?.DeclaringType);
        Assert.Equal(kind, found switch { FieldInfo => "field", PropertyInfo => "property", _ => null });
        var field = TemplateMembers.FindField(type, name);
        Assert.Equal(found as FieldInfo, field);
        if (found is not null) Assert.Contains(name, TemplateMembers.StoredNames(type, withLayout: true));
    }

    [Fact]
    public void Stored_names_list_fields_derived_first_then_layout_properties_base_first()
    {
        Assert.Equal(["Shared", "Shared", "OnlyBase", "m_kept", "Auto"], TemplateMembers.StoredNames(typeof(DerivedParts), withLayout: true));
        Assert.Equal(["Weight", "Size"], TemplateMembers.StoredNames(typeof(LayoutDerived), withLayout: false));
        Assert.Equal(["Weight", "Size", "Tilt", "Depth", "Weight2"], TemplateMembers.StoredNames(typeof(LayoutDerived), withLayout: true));
        Assert.Equal(["Tilt", "Size", "Depth", "Depth", "Weight2"], TemplateMembers.GetLayoutProperties(typeof(LayoutDerived)).Select(p => p.Name));
        Assert.Empty(TemplateMembers.GetLayoutProperties(typeof(DerivedParts)));
        Assert.Same(TemplateMembers.GetStoredFields(typeof(DerivedParts)), TemplateMembers.GetStoredFields(typeof(DerivedParts)));
    }
}
