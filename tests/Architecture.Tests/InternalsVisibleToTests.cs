/*
 * The check reads the metadata of built assemblies from disk without loading them for execution,
 * so the solution has to be built first. Entries supplies one pair of assembly and friend per
 * case; InternalNames collects what the assembly hides, and UsesAny scans the friend's references
 * until one of those names turns up. The two sides meet only as strings, so definitions and
 * references must be spelled alike: the two TypeName overloads and the "::" before a member name
 * have to change together.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tovrin.Tests;

/// <summary>
/// Every library and tool shows its internals only to projects that exist and use them: an entry for a project
/// that was renamed, removed or never reached inside widens the surface for nothing.
/// </summary>
public sealed class InternalsVisibleToTests
{
    public static TheoryData<string, string> Entries()
    {
        var data = new TheoryData<string, string>();
        // Only projects marked as shipping are examined, and sorting them by name keeps the order
        // of the cases stable.
        foreach (var project in Repository.Projects.Values
                     .Where(static p => p.Ships)
                     .OrderBy(static p => p.AssemblyName, StringComparer.Ordinal))
        {
            foreach (var friend in project.InternalsVisibleTo)
            {
                data.Add(project.AssemblyName, friend);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_friend_exists_and_reaches_inside(string assembly, string friend)
    {
        Assert.True(Repository.Projects.TryGetValue(friend, out var project), $"{assembly} shows its internals to {friend}, which is no project");
        var built = Repository.BuiltAssembly(project);
        Assert.True(File.Exists(built), $"{friend} is not built at {built}; build the solution first");

        var inside = InternalNames(Repository.BuiltAssembly(Repository.Projects[assembly]));
        Assert.True(
            UsesAny(built, assembly, inside),
            $"{friend} uses nothing internal of {assembly}: remove <InternalsVisibleTo Include=\"{friend}\" /> from {Repository.Projects[assembly].File}");
    }

    /// <summary>
    /// The assembly's non-public names: its types ("Namespace.Type", nested ones "Namespace.Outer/Inner") and,
    /// per type, the names of its internal members (a property by its accessors, as callers reach it).
    /// </summary>
    private static Internals InternalNames(string path)
    {
        // The metadata reader is valid only while the PEReader is open, so everything needed later
        // is copied into strings before the method returns.
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var types = new HashSet<string>(StringComparer.Ordinal);
        var members = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            var name = TypeName(md, handle);
            // Public members of a hidden type are not recorded below; a friend that calls one also
            // has a reference to the type, which is enough for UsesAny.
            if (!IsVisible(md, type))
            {
                types.Add(name);
            }

            // Access is a number within a masked group of bits, not a set of independent flags, so
            // it is masked first and then compared as a whole. Properties need no loop of their
            // own because their get_ and set_ methods appear here.
            foreach (var method in type.GetMethods().Select(md.GetMethodDefinition).Where(static m => IsInternal(m.Attributes & MethodAttributes.MemberAccessMask)))
            {
                members.Add(name + "::" + md.GetString(method.Name));
            }

            // The access values of fields and methods have the same numbers (Assembly is 3 in
            // both), so the cast lets IsInternal serve both.
            foreach (var field in type.GetFields().Select(md.GetFieldDefinition).Where(static f => IsInternal((MethodAttributes)(int)(f.Attributes & FieldAttributes.FieldAccessMask))))
            {
                members.Add(name + "::" + md.GetString(field.Name));
            }
        }

        return new Internals(types, members);
    }

    /// <summary>Whether the friend's metadata names a type or member that <paramref name="assembly"/> keeps internal.</summary>
    private static bool UsesAny(string friendPath, string assembly, Internals inside)
    {
        using var pe = new PEReader(File.OpenRead(friendPath));
        var md = pe.GetMetadataReader();
        // A nested type's scope is the reference to its enclosing type, so the function climbs
        // outwards until it reaches an assembly reference. A scope of another kind, such as a
        // module, gives false.
        bool FromAssembly(TypeReferenceHandle handle)
        {
            var scope = md.GetTypeReference(handle).ResolutionScope;
            return scope.Kind switch
            {
                HandleKind.AssemblyReference => md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name) == assembly,
                HandleKind.TypeReference => FromAssembly((TypeReferenceHandle)scope),
                _ => false,
            };
        }

        foreach (var handle in md.TypeReferences)
        {
            // The assembly is checked as well as the name, so a type of the same name from
            // elsewhere does not count.
            if (FromAssembly(handle) && inside.Types.Contains(TypeName(md, handle)))
            {
                return true;
            }
        }

        // This second pass finds internal members of public types, where the type reference alone
        // proves nothing. Names carry no signature, so overloads of one name are treated as one.
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            if (ParentType(md, member.Parent) is { } parent && FromAssembly(parent) &&
                inside.Members.Contains(TypeName(md, parent) + "::" + md.GetString(member.Name)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The type a member reference hangs on, through a generic instantiation when it is one.</summary>
    private static TypeReferenceHandle? ParentType(MetadataReader md, EntityHandle parent)
    {
        if (parent.Kind == HandleKind.TypeReference)
        {
            return (TypeReferenceHandle)parent;
        }

        if (parent.Kind != HandleKind.TypeSpecification)
        {
            return null;
        }

        // A member of a constructed generic type, such as Add on List<int>, hangs on a signature
        // blob instead of a plain reference. The blob holds the generic-instance code, then a
        // class-or-value-type marker, then the open type's handle; each read advances the reader,
        // so their order matters.
        var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
        {
            return null;
        }

        // Skips the class-or-value-type marker, which makes no difference to the name.
        blob.ReadSignatureTypeCode();
        var generic = blob.ReadTypeHandle();
        return generic.Kind == HandleKind.TypeReference ? (TypeReferenceHandle)generic : null;
    }

    /// <summary>
    /// Metadata gives a nested type no namespace of its own, so the name is built from the
    /// outermost type inwards.
    /// </summary>
    private static string TypeName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var declaring = type.GetDeclaringType();
        return declaring.IsNil
            ? Qualified(md.GetString(type.Namespace), md.GetString(type.Name))
            : TypeName(md, declaring) + "/" + md.GetString(type.Name);
    }

    /// <summary>
    /// Mirrors the overload for definitions, except that a reference finds its enclosing type
    /// through the resolution scope.
    /// </summary>
    private static string TypeName(MetadataReader md, TypeReferenceHandle handle)
    {
        var type = md.GetTypeReference(handle);
        return type.ResolutionScope.Kind == HandleKind.TypeReference
            ? TypeName(md, (TypeReferenceHandle)type.ResolutionScope) + "/" + md.GetString(type.Name)
            : Qualified(md.GetString(type.Namespace), md.GetString(type.Name));
    }

    /// <summary>
    /// A type in the global namespace has an empty namespace and gets no leading dot.
    /// </summary>
    private static string Qualified(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    /// <summary>
    /// A nested type is visible only if its enclosing types are too, hence the recursion: a public
    /// type inside an internal one counts as hidden. A protected nested type can be reached by
    /// outside subclasses and so counts as visible, while protected internal falls to the last arm,
    /// in line with IsInternal.
    /// </summary>
    private static bool IsVisible(MetadataReader md, TypeDefinition type)
    {
        var visibility = type.Attributes & TypeAttributes.VisibilityMask;
        return visibility switch
        {
            TypeAttributes.Public => true,
            TypeAttributes.NestedPublic or TypeAttributes.NestedFamily => IsVisible(md, md.GetTypeDefinition(type.GetDeclaringType())),
            _ => false,
        };
    }

    // Internal, private protected and protected internal: what a friend reaches that a stranger may not.
    private static bool IsInternal(MethodAttributes access) =>
        access is MethodAttributes.Assembly or MethodAttributes.FamANDAssem or MethodAttributes.FamORAssem;

    private sealed record Internals(HashSet<string> Types, HashSet<string> Members);
}
