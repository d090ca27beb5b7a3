/*
 * Checks which way dependencies run between the game's namespaces, in two independent ways: over
 * the metadata and IL of the built assembly, and over the text of the using lines. In the first,
 * TypeReferences.Read walks the type definitions and yields (from, to) name pairs, with
 * NameProvider turning signatures and tokens into names; Upward then ranks both names through
 * LayerOf and words a message for each forbidden pair. A further test runs the same reader over
 * this test assembly, where LayerTestsFixture plants known references, so a reader that stops
 * finding things fails instead of letting the layer test pass on an empty list.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Skyrail.Game.Flow;
using Skyrail.Tests.App;
using Xunit;

namespace Skyrail.Tests.Game;

/// <summary>
/// The game's layers point down. Read from the compiled assembly (every type a type's fields, signatures,
/// attributes and method bodies name, lambdas and iterators included), so a qualified name counts as much
/// as a using line; a constant is copied into its user when compiled, so the using lines of the sources are
/// read as well.
/// </summary>
public class LayerTests
{
    /// <summary>
    /// The layers of Skyrail.Game from the bottom: a type may name types of its own layer and of those below.
    /// The kinds of level piece stand over the scene's builders that they build with; the records, the
    /// level check and the map reach them only through the list registered with <see cref="LevelPiece"/>.
    /// </summary>
    private enum Layer
    {
        /// <summary>
        /// The order of the members is the rule itself: Upward compares them as numbers, Kit being
        /// 0 and Entry 5, so a new layer must be inserted at its height and not appended.
        /// </summary>
        Kit,
        /// <summary>
        /// One layer for the sub-namespaces of Skyrail.Game that LayerOf doesn't single out, so
        /// flow, track, combat and the like may name one another freely.
        /// </summary>
        Subsystem,
        Automation,
        Scene,
        Pieces,
        /// <summary>
        /// The top: its types may name everything below, while a lower type that names one of them
        /// is reported, save for the type in LaunchOptions.
        /// </summary>
        Entry,
    }

    // The kit's helpers that the game's own design has call into the game, and the one type each may name.
    private static readonly HashSet<(string From, string To)> KitCallsIntoTheGame =
    [
        ("OvrinTemplate.Utilities.FileUtilities", "Skyrail.Game.Flow.LevelInfo"),
        ("OvrinTemplate.Utilities.FileUtilities", "Skyrail.Game.Flow.GameManager"),
        ("OvrinTemplate.Utilities.InputUtilities", "Skyrail.Game.Flow.GameManager"),
    ];

    // The launch options (the level, the script, the watch switch) are read wherever they matter.
    private const string LaunchOptions = "Skyrail.Game.GameEntry";

    /// <summary>
    /// Works on the name alone. Null means the type is outside the layers, such as System.String or
    /// an engine type, and Upward then ignores the pair whichever side it is on.
    /// </summary>
    private static Layer? LayerOf(string fullName)
    {
        // Nested types are joined with a plus sign, so the last dot still ends the namespace:
        // "Skyrail.Game.Scene.Level.TrackBuilder+StageTrack" gives "Skyrail.Game.Scene.Level".
        var dot = fullName.LastIndexOf('.');
        var ns = dot < 0 ? "" : fullName[..dot];
        if (ns.Length == 0 || ns == "OvrinTemplate" || ns.StartsWith("OvrinTemplate.", StringComparison.Ordinal))
        {
            // The kit's scene pieces have no namespace; neither have the compiler's own helpers, which name nothing of ours.
            return fullName.StartsWith('<') ? null : Layer.Kit;
        }

        // The Scene arm has to come before the general prefix arm, because
        // "Skyrail.Game.Scene.Level" also starts with "Skyrail.Game." and would otherwise be
        // ranked as Subsystem.
        return ns switch
        {
            "Skyrail.Game" => Layer.Entry,
            "Skyrail.Game.Automation" => Layer.Automation,
            "Skyrail.Game.Pieces" => Layer.Pieces,
            _ when ns == "Skyrail.Game.Scene" || ns.StartsWith("Skyrail.Game.Scene.", StringComparison.Ordinal) => Layer.Scene,
            _ when ns.StartsWith("Skyrail.Game.", StringComparison.Ordinal) => Layer.Subsystem,
            _ => null,
        };
    }

    /// <summary>
    /// Returns the failure message for a pair that points up, or null for one that is allowed.
    /// </summary>
    private static string? Upward(string from, string to)
    {
        // Equal layers pass, as do references downwards. Scene (3) naming Kit (0) is fine; Kit
        // naming Scene goes on to the next check and is then reported.
        if (LayerOf(from) is not { } a || LayerOf(to) is not { } b || b <= a || to == LaunchOptions)
        {
            return null;
        }

        // Exemptions match both full names exactly, so a second kit type that calls GameManager,
        // or a nested type of LevelInfo, needs an entry of its own. They reach no higher than
        // Subsystem.
        if (a == Layer.Kit && b == Layer.Subsystem && KitCallsIntoTheGame.Contains((from, to)))
        {
            return null;
        }

        return $"{from} ({a}) names {to} ({b})";
    }

    [Fact]
    public void No_type_of_the_game_names_a_type_of_a_layer_above_its_own()
    {
        // Nested types are reported under their outermost type, so the same pair can come from
        // several definitions; Distinct folds those together, OfType drops the nulls of allowed
        // pairs, and the ordinal sort keeps the message stable between runs.
        var upward = TypeReferences.Read(typeof(GameManager).Assembly.Location)
            .Select(r => Upward(r.From, r.To))
            .OfType<string>()
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(upward.Count == 0, "Upward references:\n" + string.Join("\n", upward));
    }

    // The source folders of each layer, and the namespaces above it that their using lines must not bring in.
    public static TheoryData<string, string[]> SourceFolders => new()
    {
        { "kit", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Track", "Skyrail.Game.Player", "Skyrail.Game.Combat", "Skyrail.Game.Enemies", "Skyrail.Game.Cameras", "Skyrail.Game.Economy", "Skyrail.Game.Texts", "Skyrail.Game.Pieces"] },
        { "game/flow", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/track", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/player", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/combat", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/enemies", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/camera", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/economy", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/texts", ["Skyrail.Game.Scene", "Skyrail.Game.Automation", "Skyrail.Game.Pieces"] },
        { "game/automation", ["Skyrail.Game.Scene", "Skyrail.Game.Pieces"] },
        { "game/scene", ["Skyrail.Game.Pieces"] },
    };

    /// <summary>
    /// Covers what the compiled assembly can't show: a using line that is unused, or used just for
    /// a constant, leaves no type reference behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(SourceFolders))]
    public void No_source_file_brings_in_a_namespace_of_a_layer_above_its_own(string folder, string[] above)
    {
        var root = Path.Combine(AppProcess.RepositoryRoot, folder);
        var found = new List<string>();
        // A folder that doesn't exist makes this throw, so a renamed source folder fails the test
        // rather than passing with nothing read.
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var lineNumber = 0;
            foreach (var line in File.ReadLines(file))
            {
                // Counted before any line is skipped, so the reported number is the 1-based one an
                // editor shows.
                lineNumber++;
                var text = line.Trim();
                if (!text.StartsWith("using ", StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var ns in above)
                {
                    // The leading space and the closing ";" or "." pin down the whole namespace:
                    // "using Skyrail.Game.Scene.UI;" and "using X = Skyrail.Game.Scene.Foo;" match
                    // "Skyrail.Game.Scene", while "using Skyrail.Game.SceneTools;" does not.
                    if (text.Contains(" " + ns + ";", StringComparison.Ordinal) || text.Contains(" " + ns + ".", StringComparison.Ordinal))
                    {
                        found.Add($"{Path.GetRelativePath(AppProcess.RepositoryRoot, file)}:{lineNumber}: {text}");
                    }
                }
            }
        }

        Assert.True(found.Count == 0, "Upward using lines:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_engine_references_nothing_of_the_game()
    {
        // A C# assembly's reference list holds the assemblies its code really uses, so one use of
        // a game type anywhere in the engine would show up here.
        var engine = typeof(Skyrail.Engine.Host.Host).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name!.StartsWith("Skyrail.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reader_finds_names_hidden_in_method_bodies_lambdas_and_signatures()
    {
        // This test assembly holds a fixture that names a scene type only inside code; each way must be found.
        var named = TypeReferences.Read(typeof(LayerTests).Assembly.Location)
            .Where(r => r.From.StartsWith(typeof(LayerTestsFixture).FullName!, StringComparison.Ordinal) && r.To.StartsWith("Skyrail.Game.Scene.", StringComparison.Ordinal))
            .Select(r => r.To)
            .ToHashSet();
        // Found through the call in Body, the fixture's one mention of this type.
        Assert.Contains("Skyrail.Game.Scene.Sound.SoundPlayer", named);
        // Found inside a lambda, whose code the compiler puts in a nested class; it passes the
        // filter on From because that class is counted as the fixture.
        Assert.Contains("Skyrail.Game.Scene.UI.UIFactory", named);
        // Comes from the typeof in Signature. Naming the nested StageTrack adds just the joined
        // name, not its outer type.
        Assert.Contains("Skyrail.Game.Scene.Level.TrackBuilder", named);
        // Comes from a method group that is turned into a delegate and not called, so the method
        // token of the load instruction has to be read too.
        Assert.Contains("Skyrail.Game.Scene.GameSceneBuilder", named);
        // Appears as a field's type and as a generic argument of a parameter, so it exercises
        // signatures, not method bodies.
        Assert.Contains("Skyrail.Game.Scene.Level.TrackBuilder+StageTrack", named);
    }

    /// <summary>Every (type, type it names) pair of an assembly, nested and compiler-made types counted as the type they sit in.</summary>
    private static class TypeReferences
    {
        /// <summary>
        /// The operand kind of each IL instruction, keyed by its encoded value and taken from the
        /// runtime's own list. Two-byte instructions have negative keys: ceq is FE 01, which as a
        /// short is -511.
        /// </summary>
        private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// The result holds plain strings, so it outlives the PE reader; the metadata reader and
        /// its handles are usable just while that reader is open.
        /// </summary>
        public static List<(string From, string To)> Read(string assemblyPath)
        {
            using var stream = File.OpenRead(assemblyPath);
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            var names = new NameProvider(md);
            var result = new List<(string, string)>();
            // The table lists nested and compiler-made types as rows of their own, so no recursion
            // is needed; Outermost maps each row back to the type it sits in.
            foreach (var handle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(handle);
                var from = Outermost(md, handle);
                var to = new HashSet<string>(StringComparer.Ordinal);
                // Takes null so that callers can pass on a lookup that found nothing, such as the
                // missing base type of an interface.
                void Add(string? name)
                {
                    if (name is not null)
                    {
                        to.Add(name);
                    }
                }

                Add(names.Of(type.BaseType));
                foreach (var i in type.GetInterfaceImplementations())
                {
                    Add(names.Of(md.GetInterfaceImplementation(i).Interface));
                }

                // An attribute is stored as a call to its constructor, and the type declaring that
                // constructor is the attribute class.
                foreach (var a in type.GetCustomAttributes())
                {
                    Add(names.OfMember(md.GetCustomAttribute(a).Constructor));
                }

                foreach (var f in type.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    names.Collect(field.DecodeSignature(names, null), to);
                    foreach (var a in field.GetCustomAttributes())
                    {
                        Add(names.OfMember(md.GetCustomAttribute(a).Constructor));
                    }
                }

                // Property accessors and constructors are methods here as well, so property types
                // and the code of field initialisers are covered by this loop.
                foreach (var m in type.GetMethods())
                {
                    var method = md.GetMethodDefinition(m);
                    var signature = method.DecodeSignature(names, null);
                    names.Collect(signature.ReturnType, to);
                    foreach (var p in signature.ParameterTypes)
                    {
                        names.Collect(p, to);
                    }

                    foreach (var a in method.GetCustomAttributes())
                    {
                        Add(names.OfMember(md.GetCustomAttribute(a).Constructor));
                    }

                    // Abstract and extern methods have address 0 and no body to read.
                    if (method.RelativeVirtualAddress != 0)
                    {
                        ReadBody(pe.GetMethodBody(method.RelativeVirtualAddress), md, names, to);
                    }
                }

                foreach (var name in to)
                {
                    result.Add((from, name));
                }
            }

            return result;
        }

        /// <summary>
        /// Adds the types named by a method's locals and by the tokens in its IL. The instructions
        /// are walked one by one, since a token can be told from other bytes only by knowing where
        /// each instruction starts.
        /// </summary>
        private static void ReadBody(MethodBodyBlock body, MetadataReader md, NameProvider names, HashSet<string> to)
        {
            if (!body.LocalSignature.IsNil)
            {
                // A local's type may be named nowhere else in the body, for example when it holds
                // the result of a call to another type's method.
                foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null))
                {
                    names.Collect(local, to);
                }
            }

            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // FE is the first byte of a two-byte instruction. The cast is unchecked because
                // 0xFE00 and above don't fit a positive short; it gives the same negative value as
                // the key in OperandTypes.
                if (code == 0xFE)
                {
                    code = unchecked((short)(0xFE00 | il.ReadByte()));
                }

                // Each case must consume exactly the operand's size, even when the value is of no
                // interest. One byte too many or too few and the following operand bytes would be
                // taken for instructions.
                switch (OperandTypes[code])
                {
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.ReadByte();
                        break;
                    case OperandType.InlineVar:
                        il.ReadInt16();
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.ReadInt64();
                        break;
                    // A switch is a count followed by that many 4-byte targets: three cases take 4
                    // + 12 = 16 bytes.
                    case OperandType.InlineSwitch:
                        var cases = il.ReadInt32();
                        for (var i = 0; i < cases; i++)
                        {
                            il.ReadInt32();
                        }

                        break;
                    // These operands are metadata tokens that lead to a type, field or method;
                    // OfToken picks the lookup by the kind of handle.
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        var token = MetadataTokens.EntityHandle(il.ReadInt32());
                        foreach (var name in names.OfToken(token))
                        {
                            to.Add(name);
                        }

                        break;
                    // What is left takes 4 bytes: long branches, 32-bit integers, string and
                    // signature tokens, and also ShortInlineR, which is a 4-byte float despite its
                    // name.
                    default:
                        il.ReadInt32();
                        break;
                }
            }
        }

        /// <summary>
        /// Climbs to the type that isn't nested. This matters for LayerOf, because a nested type's
        /// own row normally has an empty namespace and would be ranked by its bare name.
        /// </summary>
        private static string Outermost(MetadataReader md, TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            while (type.IsNested)
            {
                handle = type.GetDeclaringType();
                type = md.GetTypeDefinition(handle);
            }

            return NameProvider.FullName(md, type.Namespace, type.Name);
        }
    }

    /// <summary>Names the types of signatures and tokens; a signature's type is the list of every type it names.</summary>
    private sealed class NameProvider(MetadataReader md) : ISignatureTypeProvider<ImmutableArray<string>, object?>
    {
        /// <summary>
        /// A type without a namespace gets its bare name, with no leading dot, which LayerOf relies
        /// on to recognise it.
        /// </summary>
        public static string FullName(MetadataReader md, StringHandle ns, StringHandle name)
        {
            var n = md.GetString(ns);
            return n.Length == 0 ? md.GetString(name) : n + "." + md.GetString(name);
        }

        public void Collect(ImmutableArray<string> names, HashSet<string> to)
        {
            foreach (var name in names)
            {
                to.Add(name);
            }
        }

        public string? Of(EntityHandle handle) => handle.IsNil ? null : OfToken(handle).FirstOrDefault();

        public string? OfMember(EntityHandle constructor) => OfToken(constructor).FirstOrDefault();

        /// <summary>
        /// Turns a handle into the names it stands for. A member yields its declaring type, since
        /// using a member names that type; kinds not listed yield an empty list, not an error.
        /// </summary>
        public ImmutableArray<string> OfToken(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    return [Name((TypeDefinitionHandle)handle)];
                case HandleKind.TypeReference:
                    return [Name((TypeReferenceHandle)handle)];
                // A constructed type, such as a generic instance or an array, is stored as a
                // signature, so it is decoded with this same provider.
                case HandleKind.TypeSpecification:
                    return md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                case HandleKind.MethodDefinition:
                    return [Name(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType())];
                case HandleKind.FieldDefinition:
                    return [Name(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType())];
                // The parent may be a plain reference or a constructed type, hence the recursion.
                case HandleKind.MemberReference:
                    return OfToken(md.GetMemberReference((MemberReferenceHandle)handle).Parent);
                // A generic method call names its declaring type and its type arguments:
                // Enumerable.ToList with argument Foo gives System.Linq.Enumerable and Foo.
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    var names = OfToken(spec.Method).ToBuilder();
                    foreach (var argument in spec.DecodeSignature(this, null))
                    {
                        names.AddRange(argument);
                    }

                    return names.ToImmutable();
                default:
                    return [];
            }
        }

        /// <summary>
        /// Spells nested types outer first, joined with "+", as reflection does. The overload for
        /// references builds the same form, so a name reads alike whether its type is in this
        /// assembly or another.
        /// </summary>
        private string Name(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var name = FullName(md, type.Namespace, type.Name);
            return type.IsNested ? Name(type.GetDeclaringType()) + "+" + name : name;
        }

        private string Name(TypeReferenceHandle handle)
        {
            var type = md.GetTypeReference(handle);
            var name = FullName(md, type.Namespace, type.Name);
            // A nested type's reference has its outer type's reference as scope; for an outermost
            // type the scope is usually an assembly, which ends the recursion.
            return type.ResolutionScope.Kind == HandleKind.TypeReference ? Name((TypeReferenceHandle)type.ResolutionScope) + "+" + name : name;
        }

        public ImmutableArray<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [Name(handle)];

        public ImmutableArray<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [Name(handle)];

        public ImmutableArray<string> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// Generic type first, then its arguments: a List of StageTrack gives
        /// "System.Collections.Generic.List`1" and
        /// "Skyrail.Game.Scene.Level.TrackBuilder+StageTrack". Nested arguments arrive already
        /// flattened.
        /// </summary>
        public ImmutableArray<string> GetGenericInstantiation(ImmutableArray<string> genericType, ImmutableArray<ImmutableArray<string>> typeArguments)
        {
            var all = genericType.ToBuilder();
            foreach (var argument in typeArguments)
            {
                all.AddRange(argument);
            }

            return all.ToImmutable();
        }

        /// <summary>
        /// Arrays, references, pointers and pinned locals add no name of their own, so the
        /// element's list passes through and an array of arrays of Foo still gives just Foo.
        /// </summary>
        public ImmutableArray<string> GetArrayType(ImmutableArray<string> elementType, ArrayShape shape) => elementType;

        public ImmutableArray<string> GetByReferenceType(ImmutableArray<string> elementType) => elementType;

        public ImmutableArray<string> GetPointerType(ImmutableArray<string> elementType) => elementType;

        public ImmutableArray<string> GetSZArrayType(ImmutableArray<string> elementType) => elementType;

        public ImmutableArray<string> GetPinnedType(ImmutableArray<string> elementType) => elementType;

        /// <summary>
        /// Keeps the type and drops the modifier, such as the IsVolatile marker on a volatile
        /// field.
        /// </summary>
        public ImmutableArray<string> GetModifiedType(ImmutableArray<string> modifier, ImmutableArray<string> unmodifiedType, bool isRequired) => unmodifiedType;

        public ImmutableArray<string> GetFunctionPointerType(MethodSignature<ImmutableArray<string>> signature) => [];

        /// <summary>
        /// A type parameter names no concrete type by itself; the argument is collected where the
        /// generic is instantiated.
        /// </summary>
        public ImmutableArray<string> GetGenericMethodParameter(object? context, int index) => [];

        public ImmutableArray<string> GetGenericTypeParameter(object? context, int index) => [];

        /// <summary>
        /// Built-in types, string and object among them, belong to no layer, so they are left out
        /// here already.
        /// </summary>
        public ImmutableArray<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
    }
}

/// <summary>Names scene types only inside code, for the layer reader to find.</summary>
internal static class LayerTestsFixture
{
    // A qualified static call inside a body, a lambda's body, a field's type, and a generic argument.
    public static void Body() => Skyrail.Game.Scene.Sound.SoundPlayer.MakeSounds();

    /// <summary>
    /// The fixture's one mention of UIFactory; taking it out of the lambda would leave the search
    /// through compiler-made nested classes untested.
    /// </summary>
    public static readonly Func<object> Lambda = static () => typeof(Skyrail.Game.Scene.UI.UIFactory);

    /// <summary>
    /// Never read: its declared type in the field signature is all the reader needs.
    /// </summary>
    public static Skyrail.Game.Scene.Level.TrackBuilder.StageTrack? field = null;

    /// <summary>
    /// Refers to Register without calling it, so the name is found through the instruction that
    /// loads a method's address.
    /// </summary>
    public static List<Action> Generic() => [Skyrail.Game.Scene.GameSceneBuilder.Register];

    /// <summary>
    /// Holds two cases: StageTrack as a generic argument in the parameter list, and TrackBuilder
    /// through the type token of typeof in the body.
    /// </summary>
    public static object? Signature(List<Skyrail.Game.Scene.Level.TrackBuilder.StageTrack> tracks) => tracks.Count > 0 ? typeof(Skyrail.Game.Scene.Level.TrackBuilder) : null;
}
