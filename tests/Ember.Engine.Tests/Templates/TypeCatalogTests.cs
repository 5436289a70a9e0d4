/*
 * Checks how TypeCatalog.Find turns a written name into a type that derives from a given base. The
 * probe classes exist only to be found or rejected: one has a unique simple name, two nest a
 * component with the same simple name, and one is abstract. The last test makes a lookup first and
 * loads an assembly afterwards, to show that the catalog notices new assemblies.
 */
using System.Reflection;
using Ember.Engine.Scene;
using Ember.Engine.Templates;

namespace Ember.Engine.Tests.Templates;

public class CatalogProbe : Component
{
    public class Inner : Component { }
}

/// <summary>
/// Not a component itself. It only supplies a second component named Inner, so that the bare name
/// is ambiguous and must give null instead of an arbitrary match.
/// </summary>
public class OtherCatalogProbe
{
    public class Inner : Component { }
}

public abstract class CatalogAbstractProbe : Component { }

public sealed class TypeCatalogTests
{
    [Theory]
    [InlineData("Ember.Engine.Tests.Templates.CatalogProbe", typeof(CatalogProbe))]
    [InlineData("CatalogProbe", typeof(CatalogProbe))]                                 // simple name, unique
    [InlineData("Ember.Engine.Tests.Templates.CatalogProbe.Inner", typeof(CatalogProbe.Inner))] // nested, written with a dot
    [InlineData("Ember.Engine.Tests.Templates.CatalogProbe+Inner", typeof(CatalogProbe.Inner))]
    [InlineData("Camera", typeof(Ember.Engine.Graphics.Camera))]               // from the engine's own assembly
    [InlineData("CatalogAbstractProbe", null)]                                         // abstract types are not made
    [InlineData("Inner", null)]                                                        // two components are called Inner
    [InlineData("NoSuchComponentAnywhere", null)]
    public void Finds_component_types_by_full_or_unique_simple_name(string name, Type expected)
    {
        Assert.Equal(expected, TypeCatalog.Find(name, typeof(Component)));
    }

    [Fact]
    public void A_name_of_another_kind_is_not_found_for_this_base()
    {
        // The same name succeeds for one base and fails for the next, so a remembered result must
        // not be handed out without checking the base.
        Assert.NotNull(TypeCatalog.Find("CatalogProbe", typeof(Component)));
        Assert.Null(TypeCatalog.Find("CatalogProbe", typeof(Ember.Engine.Assets.DataAsset)));
        Assert.Equal(typeof(string), TypeCatalog.Find("System.String", typeof(object)));
    }

    [Fact]
    public void Types_of_an_assembly_loaded_after_the_first_lookup_are_found()
    {
        Assert.NotNull(TypeCatalog.Find("CatalogProbe", typeof(Component))); // the index exists
        var asm = Assembly.Load(new AssemblyName("System.Data.Common"));
        Assert.Equal(asm.GetType("System.Data.DataTable"), TypeCatalog.Find("System.Data.DataTable", typeof(object)));
    }
}
