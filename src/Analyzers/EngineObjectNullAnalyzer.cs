using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Analyzers;

/// <summary>
/// A destroyed engine object compares equal to null through its operators, but it is no null
/// reference: <c>?.</c>, <c>??</c>, <c>??=</c> and <c>is { }</c> test the reference only, so they let
/// a destroyed object through as if it were alive. This rule reports each of them over an expression
/// whose type is an engine object; <c>IsAlive()</c> or <c>== null</c> are the checks that see
/// destruction.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "FB0001";

    private const string EngineObjectName = "EngineObject";
    private const string EngineObjectNamespace = "Platform.Scene";

    public static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        "Reference null check on an engine object",
        "'{0}' on '{1}' (an engine object) tests the reference only and lets a destroyed object through; use IsAlive() or == null",
        "Correctness",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A destroyed engine object compares equal to null but is not a null reference.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(OnConditionalAccess, OperationKind.ConditionalAccess);
        context.RegisterOperationAction(OnCoalesce, OperationKind.Coalesce);
        context.RegisterOperationAction(OnCoalesceAssignment, OperationKind.CoalesceAssignment);
        context.RegisterOperationAction(OnIsPattern, OperationKind.IsPattern);
    }

    private static void OnConditionalAccess(OperationAnalysisContext context)
    {
        var access = (IConditionalAccessOperation)context.Operation;
        Report(context, access.Operation, "?.");
    }

    private static void OnCoalesce(OperationAnalysisContext context)
    {
        var coalesce = (ICoalesceOperation)context.Operation;
        Report(context, coalesce.Value, "??");
    }

    private static void OnCoalesceAssignment(OperationAnalysisContext context)
    {
        var assignment = (ICoalesceAssignmentOperation)context.Operation;
        Report(context, assignment.Target, "??=");
    }

    private static void OnIsPattern(OperationAnalysisContext context)
    {
        var test = (IIsPatternOperation)context.Operation;
        var form = NullTestForm(test.Pattern);
        if (form is not null)
        {
            Report(context, test.Value, form);
        }
    }

    // The pattern forms that amount to a reference null test: { } (with or without properties) and its negation.
    private static string? NullTestForm(IPatternOperation pattern)
    {
        switch (pattern)
        {
            case INegatedPatternOperation negated:
                var inner = NullTestForm(negated.Pattern);
                return inner is null ? null : "is not " + inner.Substring(3);
            case IRecursivePatternOperation recursive when recursive.MatchedType is null || SymbolEqualityComparer.Default.Equals(recursive.MatchedType, recursive.InputType):
                return "is { }";
            default:
                return null;
        }
    }

    private static void Report(OperationAnalysisContext context, IOperation value, string form)
    {
        if (IsEngineObject(value.Type) && !IsLiveLookup(value))
        {
            context.ReportDiagnostic(Diagnostic.Create(Rule, value.Syntax.GetLocation(), form, value.Syntax.ToString()));
        }
    }

    // The scene's own lookups (GetComponent..., Find..., AddComponent...) and OrNull() answer a live object
    // or a null reference, never a destroyed one, so a reference test right on their result is exact.
    private static bool IsLiveLookup(IOperation value)
    {
        while (true)
        {
            if (value is IConversionOperation { IsImplicit: true } conversion)
            {
                value = conversion.Operand;
            }
            else if (value is IConditionalAccessOperation access)
            {
                // a?.b.OrNull() is null or what its last call answers
                value = access.WhenNotNull;
            }
            else
            {
                break;
            }
        }

        if (value is not IInvocationOperation invocation)
        {
            return false;
        }

        var method = invocation.TargetMethod;
        var name = method.Name;
        var lookup = name.StartsWith("GetComponent", StringComparison.Ordinal)
            || name.StartsWith("Find", StringComparison.Ordinal)
            || name.StartsWith("AddComponent", StringComparison.Ordinal)
            || name == "OrNull";
        return lookup && method.ContainingNamespace?.ToDisplayString() == EngineObjectNamespace;
    }

    private static bool IsEngineObject(ITypeSymbol? type)
    {
        if (type is ITypeParameterSymbol parameter)
        {
            foreach (var constraint in parameter.ConstraintTypes)
            {
                if (IsEngineObject(constraint))
                {
                    return true;
                }
            }

            return false;
        }

        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
        {
            if (t.Name == EngineObjectName && t.ContainingNamespace?.ToDisplayString() == EngineObjectNamespace)
            {
                return true;
            }
        }

        return false;
    }
}
