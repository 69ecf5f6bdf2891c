using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tavrin.Analyzers;

/// <summary>
/// Flags <c>$"…"</c> with holes: it builds a string on every call, through <c>string.Concat</c> for
/// string holes, which no banned-symbol entry can name. An exception's text may interpolate: it is
/// built once, on the way out.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class InterpolatedStringAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "TAV0001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Interpolated string",
        "An interpolated string is built per call: keep text out of per-frame code, format into a reused buffer, or suppress with the reason this code runs rarely",
        "Performance",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSyntaxNodeAction(Analyze, SyntaxKind.InterpolatedStringExpression);
    }

    private static void Analyze(SyntaxNodeAnalysisContext context)
    {
        var node = (InterpolatedStringExpressionSyntax)context.Node;
        var hasHole = false;
        foreach (var content in node.Contents)
        {
            if (content is InterpolationSyntax)
            {
                hasHole = true;
                break;
            }
        }

        if (!hasHole)
        {
            return;
        }

        var model = context.SemanticModel;
        var token = context.CancellationToken;
        if (model.GetConstantValue(node, token).HasValue || !BuildsText(model.GetTypeInfo(node, token).ConvertedType) || ForException(node, model, token))
        {
            return;
        }

        context.ReportDiagnostic(Diagnostic.Create(Rule, node.GetLocation()));
    }

    // A custom handler (an assertion's, for example) formats only when it is used; the default one
    // and plain strings always do.
    private static bool BuildsText(ITypeSymbol? type) =>
        type is null
        || type.SpecialType is SpecialType.System_String or SpecialType.System_Object
        || type.Name is "FormattableString" or "IFormattable" or "DefaultInterpolatedStringHandler";

    // The text of a failure: inside a throw, an exception's creation, or an exception type's base call.
    private static bool ForException(SyntaxNode node, SemanticModel model, System.Threading.CancellationToken token)
    {
        for (var parent = node.Parent; parent != null; parent = parent.Parent)
        {
            switch (parent)
            {
                case ThrowStatementSyntax:
                case ThrowExpressionSyntax:
                    return true;
                case BaseObjectCreationExpressionSyntax creation when IsException(model.GetTypeInfo(creation, token).Type):
                    return true;
                case ConstructorInitializerSyntax when parent.Parent is ConstructorDeclarationSyntax ctor:
                    return IsException(model.GetDeclaredSymbol(ctor, token)?.ContainingType);
                case StatementSyntax:
                case MemberDeclarationSyntax:
                case LambdaExpressionSyntax:
                    return false;
            }
        }

        return false;
    }

    private static bool IsException(ITypeSymbol? type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.Name == "Exception" && t.ContainingNamespace?.ToDisplayString() == "System")
            {
                return true;
            }
        }

        return false;
    }
}
