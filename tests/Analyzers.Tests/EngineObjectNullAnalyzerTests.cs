/*
 * Compiles small snippets in memory and checks what the engine-object analyzer reports on them.
 * Each test hands Analyze a statement, or the expression body of a generic method; Analyze sets it
 * into one fixed probe class, makes sure that class compiles, and returns the analyzer's findings.
 * The failing forms must give one error that names the operator, and the allowed forms must give
 * none.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Platform.Scene;

namespace Analyzers.Tests;

public sealed class EngineObjectNullAnalyzerTests
{
    /// <summary>
    /// The string is not interpolated, so {BODY} and {GENERIC} stay literal until Analyze replaces
    /// them. _held and _part are engine types and _plain is an ordinary class, so the same operator
    /// can be tried on both.
    /// </summary>
    private const string Prelude = """
        using Platform.Scene;

        public sealed class Probe : Behaviour
        {
            private SceneObject? _held;
            private Component? _part;
            private Plain? _plain;

            private sealed class Plain
            {
                public string Name = "";
            }

            public void Run()
            {
                {BODY}
            }

            private static T? Pick<T>(T? value) where T : Component => {GENERIC};
        }
        """;

    [Theory]
    [InlineData("var n = _held?.Name;", "?.")]
    [InlineData("var c = _part ?? _held!.AddComponent<Probe>();", "??")]
    [InlineData("_held ??= new SceneObject(\"made\");", "??=")]
    [InlineData("var on = _held is { ActiveSelf: true };", "is { }")]
    [InlineData("if (_held is not { } h) { return; }", "is not { }")]
    public void AReferenceTestOnAnEngineObjectFailsTheBuild(string body, string form)
    {
        var diagnostics = Analyze(body);

        var d = Assert.Single(diagnostics);
        Assert.Equal(EngineObjectNullAnalyzer.DiagnosticId, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        // The quotes make the match exact: '??' is not found in a message about '??=', nor 'is {
        // }' in one about 'is not { }'.
        Assert.Contains($"'{form}'", d.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void AGenericEngineObjectIsCheckedToo()
    {
        // With an empty body Run does nothing, so the one report must come from Pick, whose body
        // becomes value ?? default.
        var d = Assert.Single(Analyze("", generic: "value ?? default"));
        Assert.Contains("'value'", d.GetMessage(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Where ?. or ?? appears here it follows a call's result or a plain class, while the failing
    /// cases above apply it to a field.
    /// </summary>
    [Theory]
    [InlineData("var n = _held.OrNull()?.Name;")]
    [InlineData("var n = _held.IsAlive() ? _held.Name : null;")]
    [InlineData("var gone = _held == null;")]
    [InlineData("var c = GetComponent<Probe>() ?? SceneObject.AddComponent<Probe>();")]
    [InlineData("var f = SceneObject.Find(\"x\")?.Name;")]
    [InlineData("var n = _plain?.Name ?? \"none\";")]
    [InlineData("var p = _held.OrNull()?.Transform.Parent.OrNull()?.SceneObject;")]
    public void ChecksThatSeeDestructionPass(string body) => Assert.Empty(Analyze(body));

    private static ImmutableArray<Diagnostic> Analyze(string body, string generic = "value")
    {
        var source = Prelude.Replace("{BODY}", body, StringComparison.Ordinal).Replace("{GENERIC}", generic, StringComparison.Ordinal);
        // The runtime lists its own assemblies in this one string, split by the path separator;
        // they give the probe its base library.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path))
            .Append(MetadataReference.CreateFromFile(typeof(EngineObject).Assembly.Location));
        var compilation = CSharpCompilation.Create(
            "Probe",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // The probe itself must compile, or an empty result would prove nothing.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // Returns the analyzer's diagnostics only, so compiler warnings about the snippet, such as
        // an unused local, do not count.
        return compilation.WithAnalyzers([new EngineObjectNullAnalyzer()])
            .GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }
}
