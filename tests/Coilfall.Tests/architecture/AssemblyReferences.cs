/*
 * Opens an assembly's file with PEReader and walks its metadata tables and IL without running its
 * code. InternalReferences visits each type definition and turns signatures, attributes and method
 * bodies into handles of types defined in the same assembly, then names them by their outermost
 * type. Collector does this for signatures, Member and Types for metadata tokens, and Tokens
 * splits IL into instructions for both Body and StringLiterals. Types from other assemblies yield
 * nothing along the way. Queries read through the open PEReader, so they must come before Dispose.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Orvel.Coilfall.Tests.Architecture;

/// <summary>
/// Reads a compiled assembly's metadata and answers which of its own types each of its types
/// refers to: base types, interfaces, generic constraints, field, method, property and event
/// signatures, attributes, locals, and every type, method and field token in the method bodies.
/// Compiler-made types (closures, state machines) count as the type that declares them, so a
/// lambda inside a framework class is the framework's reference.
/// </summary>
internal sealed class AssemblyReferences : IDisposable
{
    /// <summary>
    /// Built by reflection from the static fields of OpCodes and keyed by the 16-bit Value.
    /// Two-byte instructions have FE as their high byte and so a negative key, which Tokens must
    /// rebuild exactly.
    /// </summary>
    private static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly PEReader pe;
    /// <summary>
    /// Reads memory that belongs to pe, so it is unusable once pe is disposed.
    /// </summary>
    private readonly MetadataReader md;

    public AssemblyReferences(Assembly assembly)
    {
        // Needs an assembly loaded from disk, since one loaded from memory has an empty Location
        // and the open fails. The PEReader takes over the stream and closes it on Dispose.
        pe = new PEReader(File.OpenRead(assembly.Location));
        md = pe.GetMetadataReader();
    }

    /// <summary>One type of the assembly naming another of its types, and where.</summary>
    public sealed record Reference(string From, string To, string Where)
    {
        public override string ToString() => $"{From} -> {To} ({Where})";
    }

    /// <summary>Every string literal the code loads and every string constant it declares.</summary>
    public IReadOnlySet<string> StringLiterals()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (MethodDefinitionHandle handle in md.MethodDefinitions)
        {
            MethodDefinition method = md.GetMethodDefinition(handle);
            // A zero address means there is no IL body, as for abstract, interface and extern
            // methods.
            if (method.RelativeVirtualAddress == 0)
            {
                continue;
            }
            foreach ((OpCode op, int token) in Tokens(pe.GetMethodBody(method.RelativeVirtualAddress)))
            {
                if (op == OpCodes.Ldstr)
                {
                    // A string token has 0x70 in its top byte and the heap offset in the lower 24
                    // bits, so 0x70000011 becomes offset 0x11.
                    found.Add(md.GetUserString(MetadataTokens.UserStringHandle(token & 0xFFFFFF)));
                }
            }
        }
        // Metadata rows count from 1, hence the inclusive bound. This pass finds constants that no
        // code loads, because a const is copied into its users as a literal and is not read from
        // its field.
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.Constant); row++)
        {
            Constant constant = md.GetConstant(MetadataTokens.ConstantHandle(row));
            if (constant.TypeCode == ConstantTypeCode.String)
            {
                BlobReader value = md.GetBlobReader(constant.Value);
                // ReadUTF16 takes a length in bytes, which is what the blob's Length gives.
                found.Add(value.ReadUTF16(value.Length));
            }
        }
        return found;
    }

    /// <summary>The references between the assembly's own top-level types (by full name).</summary>
    public IReadOnlyList<Reference> InternalReferences()
    {
        // Repeats are kept: a method that names the same type at three tokens adds three equal
        // entries.
        var found = new List<Reference>();
        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(typeHandle);
            string from = OwnerName(typeHandle);
            string typeName = md.GetString(type.Name);
            // Compares outermost names, so a type's use of itself, its nested types or its
            // closures is not recorded. The where text still carries the nested type's own name.
            void Add(IEnumerable<TypeDefinitionHandle> targets, string where)
            {
                foreach (TypeDefinitionHandle target in targets)
                {
                    string to = OwnerName(target);
                    if (to != from)
                    {
                        found.Add(new Reference(from, to, where));
                    }
                }
            }

            // Interfaces have no base type; Types turns that nil handle into an empty list.
            Add(Types(type.BaseType), $"{typeName} base type");
            foreach (InterfaceImplementationHandle i in type.GetInterfaceImplementations())
            {
                Add(Types(md.GetInterfaceImplementation(i).Interface), $"{typeName} interface");
            }
            Add(Constraints(type.GetGenericParameters()), $"{typeName} constraint");
            Add(Attributes(type.GetCustomAttributes()), $"{typeName} attribute");
            foreach (FieldDefinitionHandle f in type.GetFields())
            {
                FieldDefinition field = md.GetFieldDefinition(f);
                string where = $"{typeName}.{md.GetString(field.Name)}";
                // The null is the generic context, which Collector passes along but never reads.
                Add(field.DecodeSignature(Collector.Instance, null), where);
                Add(Attributes(field.GetCustomAttributes()), where);
            }
            foreach (PropertyDefinitionHandle p in type.GetProperties())
            {
                PropertyDefinition property = md.GetPropertyDefinition(p);
                MethodSignature<IEnumerable<TypeDefinitionHandle>> signature = property.DecodeSignature(Collector.Instance, null);
                // Property signatures have parameters too, namely those of an indexer.
                Add(signature.ReturnType.Concat(signature.ParameterTypes.SelectMany(t => t)), $"{typeName}.{md.GetString(property.Name)}");
            }
            foreach (EventDefinitionHandle e in type.GetEvents())
            {
                EventDefinition ev = md.GetEventDefinition(e);
                Add(Types(ev.Type), $"{typeName}.{md.GetString(ev.Name)}");
            }
            // Includes constructors and the accessors of properties and events, so their bodies
            // are examined here.
            foreach (MethodDefinitionHandle m in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                string where = $"{typeName}.{md.GetString(method.Name)}";
                Add(Signature(method.Signature), where);
                Add(Attributes(method.GetCustomAttributes()), where);
                Add(Constraints(method.GetGenericParameters()), where);
                if (method.RelativeVirtualAddress != 0)
                {
                    Add(Body(pe.GetMethodBody(method.RelativeVirtualAddress)), where);
                }
            }
        }
        return found;
    }

    public void Dispose() => pe.Dispose();

    /// <summary>The full name of the top-level type that declares <paramref name="handle"/> (itself when not nested).</summary>
    private string OwnerName(TypeDefinitionHandle handle)
    {
        TypeDefinition type = md.GetTypeDefinition(handle);
        // Climbs from a nested type to its outermost one: a closure inside a method of A.B comes
        // out as A.B.
        while (type.GetDeclaringType() is { IsNil: false } outer)
        {
            handle = outer;
            type = md.GetTypeDefinition(handle);
        }
        // Read after the climb because the metadata of a nested type carries no namespace of its
        // own.
        string ns = md.GetString(type.Namespace);
        string name = md.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Turns a type token into the assembly's own types. A specification, such as a generic
    /// instantiation or an array, is decoded into its parts, while a type reference falls to the
    /// empty default because it names a type defined elsewhere. Nil is handled first, or a nil
    /// definition handle would go on to OwnerName.
    /// </summary>
    private IEnumerable<TypeDefinitionHandle> Types(EntityHandle handle) => handle.IsNil ? [] : handle.Kind switch
    {
        HandleKind.TypeDefinition => [(TypeDefinitionHandle)handle],
        HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Collector.Instance, null),
        _ => [],
    };

    /// <summary>
    /// Works from the raw blob so that method definitions and member references can share it. The
    /// result holds the return type's types first, then those of the parameters.
    /// </summary>
    private TypeDefinitionHandle[] Signature(BlobHandle blob)
    {
        BlobReader blobReader = md.GetBlobReader(blob);
        MethodSignature<IEnumerable<TypeDefinitionHandle>> signature = new SignatureDecoder<IEnumerable<TypeDefinitionHandle>, object?>(Collector.Instance, md, null)
            .DecodeMethodSignature(ref blobReader);
        return signature.ReturnType.Concat(signature.ParameterTypes.SelectMany(t => t)).ToArray();
    }

    /// <summary>
    /// A parameter can have several constraints, and one such as IComparable&lt;Foo&gt; yields Foo
    /// through its type specification.
    /// </summary>
    private TypeDefinitionHandle[] Constraints(GenericParameterHandleCollection parameters) =>
        parameters.SelectMany(p => md.GetGenericParameter(p).GetConstraints())
            .SelectMany(c => Types(md.GetGenericParameterConstraint(c).Type)).ToArray();

    /// <summary>
    /// An attribute is stored as a reference to its constructor, so Member finds the attribute's
    /// class as the declaring type.
    /// </summary>
    private TypeDefinitionHandle[] Attributes(CustomAttributeHandleCollection attributes) =>
        attributes.SelectMany(a => Member(md.GetCustomAttribute(a).Constructor)).ToArray();

    /// <summary>The types a method, field or member reference belongs to or mentions.</summary>
    private IEnumerable<TypeDefinitionHandle> Member(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
                MethodDefinition method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                // Gives just the declaring type. The method's parameter and return types are
                // recorded when InternalReferences reaches the method itself.
                return [method.GetDeclaringType()];
            case HandleKind.FieldDefinition:
                return [md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()];
            case HandleKind.MemberReference:
                MemberReference member = md.GetMemberReference((MemberReferenceHandle)handle);
                // A member of a generic instantiation, even of an own type, arrives as a member
                // reference whose parent is a type specification. A method definition as parent
                // occurs for calls with variable arguments, and goes back through Member to find
                // its declaring type.
                IEnumerable<TypeDefinitionHandle> parent = member.Parent.Kind is HandleKind.MethodDefinition
                    ? Member(member.Parent)
                    : Types(member.Parent);
                // Fields and methods encode their signatures differently, so the kind must be
                // checked before decoding.
                IEnumerable<TypeDefinitionHandle> mentioned = member.GetKind() == MemberReferenceKind.Method
                    ? Signature(member.Signature)
                    : member.DecodeFieldSignature(Collector.Instance, null);
                return parent.Concat(mentioned).ToArray();
            case HandleKind.MethodSpecification:
                MethodSpecification spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A call to a generic method names the method and its type arguments: Make<Foo>()
                // gives the type declaring Make, and Foo.
                return Member(spec.Method).Concat(spec.DecodeSignature(Collector.Instance, null).SelectMany(t => t)).ToArray();
            default:
                // Covers instructions whose operand is a type itself, such as newarr, castclass or
                // ldtoken.
                return Types(handle);
        }
    }

    private List<TypeDefinitionHandle> Body(MethodBodyBlock body)
    {
        var found = new List<TypeDefinitionHandle>();
        // Nil when the method declares no locals, in which case there is no signature to decode.
        if (!body.LocalSignature.IsNil)
        {
            StandaloneSignature locals = md.GetStandaloneSignature(body.LocalSignature);
            found.AddRange(locals.DecodeLocalSignature(Collector.Instance, null).SelectMany(t => t));
        }
        foreach (ExceptionRegion region in body.ExceptionRegions)
        {
            // Finally, fault and filter regions have no catch type.
            if (!region.CatchType.IsNil)
            {
                found.AddRange(Types(region.CatchType));
            }
        }
        foreach ((OpCode op, int token) in Tokens(body))
        {
            // A string token is an offset into the string heap and not a table row, so it cannot
            // become an EntityHandle. Signature tokens, used by calli, are passed over as well.
            if (op.OperandType is OperandType.InlineString or OperandType.InlineSig)
            {
                continue;
            }
            found.AddRange(Member(MetadataTokens.EntityHandle(token)));
        }
        return found;
    }

    /// <summary>The instructions of a body that carry a metadata token, with the token.</summary>
    private static List<(OpCode Op, int Token)> Tokens(MethodBodyBlock body)
    {
        // The IL has no separators, so each case below must consume exactly its operand's size.
        // One byte too many or too few and operand bytes would be taken for instructions from
        // there on.
        var result = new List<(OpCode Op, int Token)>();
        BlobReader il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            if (code == 0xFE)
            {
                // FE announces a two-byte instruction. For ceq the bytes FE 01 become 0xFE01, or
                // -511 as a short, which is its key in the table.
                code = unchecked((short)(0xFE00 | il.ReadByte()));
            }
            // An unknown code throws here, which is better than going on with an unknown operand
            // size.
            OpCode op = opcodes[code];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                    or OperandType.InlineType or OperandType.InlineString or OperandType.InlineSig:
                    result.Add((op, il.ReadInt32()));
                    break;
                case OperandType.InlineNone:
                    break;
                // One-byte operands: short branches, small constants and low-numbered locals or
                // arguments.
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.ReadByte();
                    break;
                case OperandType.InlineVar:
                    il.ReadInt16();
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.ReadInt64();
                    break;
                case OperandType.InlineSwitch:
                    int count = il.ReadInt32();
                    // The count is followed by that many 4-byte jump targets, so a switch with 3
                    // cases has 4 + 12 operand bytes.
                    il.Offset += count * 4;
                    break;
                // The remaining operand kinds, long branches, int constants and float constants,
                // take 4 bytes.
                default:
                    il.ReadInt32();
                    break;
            }
        }
        return result;
    }

    /// <summary>Decodes a signature into the assembly's own types it mentions.</summary>
    private sealed class Collector : ISignatureTypeProvider<IEnumerable<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// Holds no state, so one instance can serve all decoding, nested decoding included.
        /// </summary>
        public static readonly Collector Instance = new();

        private static readonly TypeDefinitionHandle[] none = [];

        /// <summary>
        /// Arrays, references and pointers add no type of their own, so the element's types pass
        /// through unchanged.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetArrayType(IEnumerable<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;

        public IEnumerable<TypeDefinitionHandle> GetByReferenceType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;

        public IEnumerable<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<IEnumerable<TypeDefinitionHandle>> signature) =>
            signature.ReturnType.Concat(signature.ParameterTypes.SelectMany(t => t)).ToArray();

        /// <summary>
        /// Joins the generic type with its arguments: List&lt;Foo&gt; gives just Foo, as List comes
        /// from another assembly, while an own Box&lt;Foo&gt; gives Box and Foo.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetGenericInstantiation(IEnumerable<TypeDefinitionHandle> genericType, ImmutableArray<IEnumerable<TypeDefinitionHandle>> typeArguments) =>
            genericType.Concat(typeArguments.SelectMany(t => t)).ToArray();

        /// <summary>
        /// A type parameter stands for no definite type here; its constraints are gathered by
        /// Constraints.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => none;

        public IEnumerable<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => none;

        /// <summary>
        /// Drops the modifier, such as the marker on a volatile field, and keeps the type it
        /// modifies.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetModifiedType(IEnumerable<TypeDefinitionHandle> modifier, IEnumerable<TypeDefinitionHandle> unmodifiedType, bool isRequired) =>
            unmodifiedType;

        public IEnumerable<TypeDefinitionHandle> GetPinnedType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;

        public IEnumerable<TypeDefinitionHandle> GetPointerType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;

        public IEnumerable<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => none;

        public IEnumerable<TypeDefinitionHandle> GetSZArrayType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;

        /// <summary>
        /// The one place where a signature adds a type to the result; the other methods pass on,
        /// join or drop what this gives.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

        /// <summary>
        /// A reference points to a type in another assembly, which is outside what the class
        /// reports.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => none;

        /// <summary>
        /// Decodes the nested specification with this same provider, so its own types end up in the
        /// same flat list.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
