/*
 * Builds a map of (using folder, used folder) pairs, each with one example for the failure
 * message, and holds it against the table Allowed. FolderUses fills the map from the compiled
 * assembly: Tokens cuts method bodies into metadata tokens, the nested Names provider turns tokens
 * and signatures into type handles, and Folder turns those into folder names. ConstUses adds pairs
 * from the source text, looking up names that Constants gathered by reflection. Both ways must cut
 * a namespace to the same folder name, or their pairs would not meet in one map. Two smaller tests
 * compare folder lists: namespaces with the table, test folders with code folders.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Gallop.Tests;

/// <summary>
/// The game's folders (one namespace each) may use only the folders the rule below allows: art uses nothing of the
/// game; the components (Run, Player, Track, Frontend, Progression) use each other and the art; the autopilot reads
/// the components; the scene builders wire everything but the autopilot; only the entry point
/// (the root namespace) sees the scene builders and the report's and trace's fields (Reports); the components no
/// scene places (Unplaced) use what components use and nothing uses them; the names (Names) are for every folder and use nothing. Read from
/// the compiled game: every type a signature, a local or an instruction names counts, so a fully qualified name
/// does not slip past. A constant (or an enum's member) leaves no trace there, since the compiler copies its
/// value, so its uses are read from the sources: every "Type.Name" that names a constant of another folder.
/// </summary>
public sealed class FolderRuleTests
{
    /// <summary>
    /// Shared by several rows of the table, so a name added here widens the rule for each of them
    /// at once. Scenes, Autopilot, Reports and Unplaced stand neither here nor in a row's own list,
    /// so a use of one of them from another named folder is reported.
    /// </summary>
    private static readonly string[] Components = ["Run", "Player", "Track", "Content", "Progression", "Frontend", "Names"];

    /// <summary>
    /// Key: the folder that uses; value: the folders it may use. A row need not list its own
    /// folder, since uses inside one folder are skipped before the lookup. The root namespace ("")
    /// is in no list, so a named folder that uses it fails.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Names"] = [],
        ["Progression"] = Components,
        ["Content"] = ["Names"],
        ["Frontend"] = Components,
        ["Run"] = Components,
        ["Player"] = Components,
        ["Track"] = Components,
        ["Autopilot"] = ["Run", "Player", "Track", "Content", "Progression", "Names"],
        ["Scenes"] = Components,
        ["Reports"] = Components,
        ["Unplaced"] = Components,
    };

    [Fact]
    public void Each_folder_uses_only_the_folders_it_is_allowed()
    {
        // Reads the assembly's file rather than the loaded types, because reflection does not hand
        // out decoded method bodies.
        var uses = FolderUses(typeof(GallopGame).Assembly.Location);
        var constUses = ConstUses(SourceFiles(), Constants(typeof(GallopGame).Assembly));
        foreach (var (key, example) in constUses)
        {
            // Where both scans found the same pair, the example from the compiled code stays.
            uses.TryAdd(key, example);
        }
        var wrong = new List<string>();
        foreach (var ((from, to), example) in uses)
        {
            // The root namespace may use everything, so its pairs are dropped here, as are uses
            // within one folder.
            if (from == "" || from == to)
            {
                continue;
            }
            if (!Allowed.TryGetValue(from, out var allowed))
            {
                // Reached only by a folder that uses another one; a folder missing from the table
                // that uses nothing is caught by Every_folder_of_the_game_is_in_the_rule.
                wrong.Add($"folder {from} is not in the rule ({example})");
            }
            else if (!allowed.Contains(to))
            {
                wrong.Add($"{from} uses {(to == "" ? "the root namespace" : to)}: {example}");
            }
        }
        // Violations are gathered first and reported together, so one run shows the whole list.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The scan sees real uses: the scenes wire the horse, the track reads the art.
        Assert.Contains(("Scenes", "Player"), uses.Keys);
        // A scan that found nothing would pass the check above with an empty list; these known
        // pairs make such a scan fail.
        Assert.Contains(("Track", "Content"), uses.Keys);
        Assert.Contains(("Autopilot", "Player"), uses.Keys);
        // The source scan sees constants the compiled code does not: the run loads scenes by their names.
        Assert.Contains(("Run", "Names"), constUses.Keys);
    }

    [Theory]
    [InlineData("namespace Gallop.Run;\nclass A { string s = Gallop.Scenes.UiKit.Left; }", "Run", "Scenes")]
    [InlineData("namespace Gallop.Run;\nclass A { string s = UiKit.Left; }", "Run", "Scenes")]
    [InlineData("namespace Gallop.Content;\nclass A { int n = Run.Pace.Fast + 1; }", "Content", "Run")]
    [InlineData("namespace Gallop.Run;\nclass A { // UiKit.Left in a comment\n}", null, null)]
    [InlineData("namespace Gallop.Run;\nclass A { string s = \"UiKit.Left\"; }", null, null)]
    [InlineData("namespace Gallop.Scenes;\nclass A { string s = UiKit.Left; }", null, null)]
    [InlineData("namespace Gallop.Run;\nclass A { string s = UiKit.Right; }", null, null)] // not a constant
    public void A_constant_used_across_folders_is_found_in_the_source(string source, string? from, string? to)
    {
        // Stands in for the result of Constants: type name, then constant name, then folder.
        // "Right" is left out on purpose, so UiKit.Right in the last case must find nothing.
        var constants = new Dictionary<string, Dictionary<string, string>>
        {
            ["UiKit"] = new() { ["Left"] = "Scenes" },
            ["Pace"] = new() { ["Fast"] = "Run" },
        };
        var uses = ConstUses([("A.cs", source)], constants);
        if (from is null)
        {
            // Only pairs across folders are ruled out: the case inside Gallop.Scenes does yield
            // (Scenes, Scenes), which the real test skips later.
            Assert.DoesNotContain(uses.Keys, k => k.From != k.To);
        }
        else
        {
            Assert.Contains((from, to!), uses.Keys);
        }
    }

    /// <summary>The tests mirror the code: each test project's folders are named as folders of the project it
    /// tests, apart from <c>Kit</c>, which holds the shared test worlds.</summary>
    [Theory]
    [InlineData("Gallop.Tests", "Gallop")]
    [InlineData("Gallop.Engine.Tests", "Gallop.Engine")]
    [InlineData("Gallop.Desktop.Tests", "Gallop.Desktop")]
    public void Every_test_folder_is_named_as_a_folder_of_the_code(string tests, string code)
    {
        var root = SolutionFolder();
        // Whole relative paths are compared, so a test folder "A/B" needs a code folder "A/B", not
        // just some folder "B". The check runs one way: a code folder without tests is no stray.
        var codeFolders = Folders(Path.Combine(root, "src", code)).ToHashSet();
        var strays = Folders(Path.Combine(root, "tests", tests)).Where(f => f != "Kit" && !codeFolders.Contains(f)).ToList();
        Assert.Empty(strays);
    }

    /// <summary>Every folder under <paramref name="top"/> (path from it), build output left out.</summary>
    private static IEnumerable<string> Folders(string top) =>
        Directory.EnumerateDirectories(top, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(top, d).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(d => d.Split('/')[0] is not ("bin" or "obj"));

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Gallop.sln. At the top of the
    /// drive Parent is null, which ends the loop and fails the assertion, so the tests that read
    /// sources have to run from inside the solution's tree.
    /// </summary>
    private static string SolutionFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gallop.sln")))
        {
            dir = dir.Parent;
        }
        Assert.True(dir is not null, "the solution folder is not above the tests");
        return dir!.FullName;
    }

    /// <summary>The game's source files (path and text), found from the test's folder up to the solution.</summary>
    private static IEnumerable<(string Path, string Text)> SourceFiles()
    {
        var src = Path.Combine(SolutionFolder(), "src", "Gallop");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides make this match a whole folder name: "obj" is left out,
            // "objects" would stay. Generated sources under obj would otherwise count as the
            // game's own.
            if (!file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                yield return (Path.GetRelativePath(src, file), File.ReadAllText(file));
            }
        }
    }

    /// <summary>The game's constants and enum members: by the simple name of the type that declares them, each
    /// name's folder.</summary>
    private static Dictionary<string, Dictionary<string, string>> Constants(Assembly game)
    {
        var constants = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in game.GetTypes())
        {
            var outer = type;
            while (outer.DeclaringType is not null)
            {
                outer = outer.DeclaringType;
            }
            var ns = outer.Namespace ?? "";
            // Three outcomes: "Gallop" gives "" (the root), "Gallop.Run.Sub" gives "Run", and any
            // other namespace gives null and is skipped. ConstUses and Folder cut names by the
            // same rule; change them together.
            var folder = ns == "Gallop" ? "" : ns.StartsWith("Gallop.", StringComparison.Ordinal) ? ns["Gallop.".Length..].Split('.')[0] : null;
            // Names with '<' are made by the compiler and cannot be written in source, so no
            // "Type.Name" could match them.
            if (folder is null || type.Name.Contains('<'))
            {
                continue;
            }
            // Static leaves out the instance field that holds an enum's value, and DeclaredOnly
            // files a constant under the type that declares it, not under derived types too.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // IsLiteral holds for const fields and enum members. A static readonly field is
                // not literal: its use leaves a field token in the compiled code, where FolderUses
                // finds it. Private constants cannot be named from another folder.
                if (f.IsLiteral && !f.IsPrivate)
                {
                    if (!constants.TryGetValue(type.Name, out var names))
                    {
                        constants[type.Name] = names = [];
                    }
                    // A type name used in two folders: a use is counted only where the name means one folder.
                    names[f.Name] = names.TryGetValue(f.Name, out var other) && other != folder ? "?" : folder;
                }
            }
        }
        return constants;
    }

    /// <summary>
    /// The part after the dot is only looked at, not consumed, so each link of a chain is tried. In
    /// "Run.Pace.Fast" the matches are Run (followed by Pace) and Pace (followed by Fast); had the
    /// first match consumed "Run.Pace", the pair Pace.Fast would be missed.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Qualified =
        new(@"\b([A-Z]\w*)(?=\.([A-Za-z_]\w*)\b)", System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>
    /// One pattern for comments, strings and character literals, since the leftmost match wins:
    /// "//" inside a string goes with the string, and a quote inside a comment goes with the
    /// comment. Separate passes would cut at the wrong places. Singleline lets a block comment run
    /// over several lines.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Noise = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])+'",
        System.Text.RegularExpressions.RegexOptions.Compiled | System.Text.RegularExpressions.RegexOptions.Singleline);

    /// <summary>
    /// Multiline lets ^ match at each line start, so the declaration is found below the usings,
    /// with or without braces.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex FileNamespace =
        new(@"^\s*namespace\s+([\w.]+)", System.Text.RegularExpressions.RegexOptions.Compiled | System.Text.RegularExpressions.RegexOptions.Multiline);

    /// <summary>(folder that uses, folder used) for every "Type.Name" in the code (comments and strings left out)
    /// that names a constant of <paramref name="constants"/>.</summary>
    private static Dictionary<(string From, string To), string> ConstUses(IEnumerable<(string Path, string Text)> files,
        Dictionary<string, Dictionary<string, string>> constants)
    {
        var uses = new Dictionary<(string, string), string>();
        foreach (var (path, text) in files)
        {
            // A file without a namespace gives "", which becomes null on the next line and is
            // skipped; it is not taken for the root.
            var ns = FileNamespace.Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            var from = ns == "Gallop" ? "" : ns.StartsWith("Gallop.", StringComparison.Ordinal) ? ns["Gallop.".Length..].Split('.')[0] : null;
            if (from is null)
            {
                continue;
            }
            // A space, not nothing, takes the place of what is removed, so the words on either
            // side do not run together.
            var code = Noise.Replace(text, " ");
            foreach (System.Text.RegularExpressions.Match use in Qualified.Matches(code))
            {
                // "?" marks a type and constant name declared in more than one folder. Once set it
                // stays, since "?" differs from whatever folder comes next, and such a use is
                // dropped rather than charged to the wrong folder.
                if (constants.TryGetValue(use.Groups[1].Value, out var names) && names.TryGetValue(use.Groups[2].Value, out var to) && to != "?")
                {
                    // The match holds only the type's name, so the constant's name is added from
                    // the second group.
                    uses.TryAdd((from, to), $"{path} uses the constant {use.Value}.{use.Groups[2].Value}");
                }
            }
        }
        return uses;
    }

    [Fact]
    public void Every_folder_of_the_game_is_in_the_rule()
    {
        // Types directly in "Gallop" have no dot after it and fall out here: the root needs no
        // row.
        var folders = typeof(GallopGame).Assembly.GetTypes()
            .Select(static t => t.Namespace ?? "")
            .Where(static n => n.StartsWith("Gallop.", StringComparison.Ordinal))
            .Select(static n => n["Gallop.".Length..].Split('.')[0])
            .Distinct();
        Assert.All(folders, f => Assert.True(Allowed.ContainsKey(f), $"folder {f} has no line in the rule"));
    }

    /// <summary>(folder that uses, folder used) with one example each; "" is the root namespace.</summary>
    private static Dictionary<(string From, string To), string> FolderUses(string path)
    {
        // Disposing the reader also closes the file. The metadata reader and its handles are valid
        // only until then, so the result holds plain strings.
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var provider = new Names(md);
        var uses = new Dictionary<(string, string), string>();

        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            var from = Folder(md, handle);
            if (from is null)
            {
                continue;
            }
            // Files one pair for each game type in the list, with the current type as the user.
            // The first example of a pair is kept, so repeated handles do no harm.
            void Use(ImmutableArray<TypeDefinitionHandle> used, string where)
            {
                foreach (var u in used)
                {
                    var to = Folder(md, u);
                    if (to is not null)
                    {
                        uses.TryAdd((from, to), $"{Name(md, handle)} {where} {Name(md, u)}");
                    }
                }
            }

            // Interfaces have no base type, and their handle is nil.
            if (!type.BaseType.IsNil)
            {
                Use(provider.Of(type.BaseType), "derives from");
            }
            foreach (var i in type.GetInterfaceImplementations())
            {
                Use(provider.Of(md.GetInterfaceImplementation(i).Interface), "implements");
            }
            foreach (var f in type.GetFields())
            {
                Use(md.GetFieldDefinition(f).DecodeSignature(provider, null), "has a field of");
            }
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var sig = method.DecodeSignature(provider, null);
                Use(sig.ReturnType, "returns");
                foreach (var p in sig.ParameterTypes)
                {
                    Use(p, "takes");
                }
                // An address of 0 means there is no IL body, as in abstract and interface methods;
                // the signature above has been counted already.
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                {
                    foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null))
                    {
                        Use(local, "has a local of");
                    }
                }
                // "calls into" covers each kind of token an instruction carries: calls, but also
                // field access, casts and object creation.
                foreach (var token in Tokens(body.GetILBytes()!))
                {
                    Use(provider.OfToken(token), "calls into");
                }
            }
        }
        return uses;
    }

    /// <summary>The folder of a type of the game (nested types count as their outermost type); null outside it.</summary>
    private static string? Folder(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        // In metadata a nested type's own namespace is empty, so the walk goes out to the
        // outermost type. Without it nested types, closures among them, would look as if they were
        // outside the game.
        while (type.IsNested)
        {
            type = md.GetTypeDefinition(type.GetDeclaringType());
        }
        var ns = md.GetString(type.Namespace);
        if (ns == "Gallop")
        {
            return "";
        }
        return ns.StartsWith("Gallop.", StringComparison.Ordinal) ? ns["Gallop.".Length..].Split('.')[0] : null;
    }

    /// <summary>
    /// Works outwards through the declaring types, giving for example "Gallop.Run.Outer+Inner".
    /// </summary>
    private static string Name(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var name = md.GetString(type.Name);
        return type.IsNested ? Name(md, type.GetDeclaringType()) + "+" + name : md.GetString(type.Namespace) + "." + name;
    }

    /// <summary>
    /// Operand kind by opcode value, taken from the runtime's own opcode list. Two-byte opcodes
    /// have negative keys, as their value 0xFExx does not fit a positive short.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(static f => (OpCode)f.GetValue(null)!)
        .ToDictionary(static o => o.Value, static o => o.OperandType);

    /// <summary>The metadata tokens an IL body names (types, fields, methods, signatures).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            if (code == 0xFE)
            {
                // 0xFE opens a two-byte opcode. The bytes FE 01 give 0xFE01, which as a short is
                // -511, the key under which the table holds it.
                code = unchecked((short)(0xFE00 | il[i++]));
            }
            // The operand's size must be right for each opcode: one wrong step and the rest of the
            // body is read as nonsense.
            var operand = Operands[code];
            switch (operand)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                case OperandType.InlineSig:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch carries a count and then that many 4-byte offsets: with 3 targets,
                    // 4 + 4 * 3 = 16 bytes are skipped.
                    var count = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * count;
                    break;
                // What remains is 4 bytes wide: long branches, int and float constants, and string
                // tokens. A string token is skipped because it names no type, and OfToken could
                // not turn it into an entity handle.
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>Decodes signatures into the game's types they name.</summary>
    private sealed class Names(MetadataReader md) : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// An empty array, not the default value: a default ImmutableArray throws when it is
        /// enumerated.
        /// </summary>
        private static readonly ImmutableArray<TypeDefinitionHandle> None = [];

        /// <summary>
        /// A type reference points into another assembly and falls to None. A specification (an
        /// array, a generic instance) is decoded, as game types may be inside it.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> Of(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => [(TypeDefinitionHandle)handle],
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null),
            _ => None,
        };

        public ImmutableArray<TypeDefinitionHandle> OfToken(int token)
        {
            // The token's top byte names the table and the rest the row: 0x02000005 is row 5 of
            // the type definitions.
            var handle = MetadataTokens.EntityHandle(token);
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeSpecification:
                    return Of(handle);
                case HandleKind.FieldDefinition:
                    var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                    // Both the type that owns the field and the field's own type count as used.
                    return [field.GetDeclaringType(), .. field.DecodeSignature(this, null)];
                case HandleKind.MethodDefinition:
                    // Only the declaring type counts; the types in the method's signature are
                    // charged to the folder that declares it, when FolderUses reaches that method.
                    return [md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()];
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // A member reference mostly means a member of another assembly or of a generic
                    // instance. For Add on a List of a game type, the parent's specification is
                    // what gives the game type. The parent is a method definition only for calls
                    // with variable arguments.
                    var parent = member.Parent.Kind == HandleKind.MethodDefinition
                        ? [md.GetMethodDefinition((MethodDefinitionHandle)member.Parent).GetDeclaringType()]
                        : Of(member.Parent);
                    return member.GetKind() == MemberReferenceKind.Field
                        ? [.. parent, .. member.DecodeFieldSignature(this, null)]
                        : [.. parent, .. Flatten(member.DecodeMethodSignature(this, null))];
                case HandleKind.MethodSpecification:
                    var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // Type arguments of a generic call stand only here, so they are added to what
                    // the method itself names.
                    return [.. OfToken(MetadataTokens.GetToken(generic.Method)), .. generic.DecodeSignature(this, null).SelectMany(static a => a)];
                case HandleKind.StandaloneSignature:
                    // The operand of an indirect call through a function pointer: it has a
                    // signature but no declaring type.
                    return Flatten(md.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(this, null));
                default:
                    return None;
            }
        }

        private static ImmutableArray<TypeDefinitionHandle> Flatten(MethodSignature<ImmutableArray<TypeDefinitionHandle>> sig) =>
            [.. sig.ReturnType, .. sig.ParameterTypes.SelectMany(static p => p)];

        /// <summary>
        /// Arrays, references, pointers and pinned locals add no type of their own, so these
        /// wrappers hand on what their element named.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) => Flatten(signature);

        /// <summary>
        /// A Dictionary from A to a List of B gives A and B: the outer types come from another
        /// assembly and add nothing, while the arguments were decoded first.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType,
            ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) => [.. genericType, .. typeArguments.SelectMany(static a => a)];

        /// <summary>
        /// A type parameter names no type; the real type is counted where the argument is given.
        /// That is why a null generic context is enough throughout.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;

        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;

        /// <summary>
        /// Only the type itself counts, not the marker the compiler attaches to it.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier,
            ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;

        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;

        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        /// <summary>
        /// The one place where a signature yields a game type: definitions are this assembly's own
        /// types, references belong to others.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext,
            TypeSpecificationHandle handle, byte rawTypeKind) => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
