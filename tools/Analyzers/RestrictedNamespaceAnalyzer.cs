/*
 * Reports TAV0002 wherever code calls, constructs, reads a member of or applies typeof to a type
 * from the listed binding namespaces. Initialize registers AnalyzeOperation for those kinds of
 * operation; it finds the symbol used, takes the namespace of its type and compares that with
 * Namespaces. The callbacks may run concurrently, so they share only static data that they never
 * change.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Tavrin.Analyzers;

/// <summary>
/// Flags any use of the SDL and GL bindings. Only the GL device, the player and the hosting library
/// may call them; their files turn this rule off in .editorconfig.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class RestrictedNamespaceAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "TAV0002";

    private static readonly string[] Namespaces = { "Silk.NET.OpenGL", "Silk.NET.Core", "SDL" };

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Platform binding outside the platform layer",
        "'{0}' belongs to the platform bindings ({1}): only the GL device, the player and the hosting library call them",
        "Architecture",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(
            AnalyzeOperation,
            OperationKind.Invocation,
            OperationKind.ObjectCreation,
            OperationKind.FieldReference,
            OperationKind.PropertyReference,
            OperationKind.MethodReference,
            OperationKind.EventReference,
            OperationKind.TypeOf);
    }

    private static void AnalyzeOperation(OperationAnalysisContext context)
    {
        // A creation yields the created type and not its constructor, so the message names the
        // type.
        ISymbol? symbol = context.Operation switch
        {
            IInvocationOperation invocation => invocation.TargetMethod,
            IObjectCreationOperation creation => creation.Type,
            IMemberReferenceOperation member => member.Member,
            ITypeOfOperation typeOf => typeOf.TypeOperand,
            _ => null,
        };

        if (symbol == null)
        {
            return;
        }

        // A type stands for itself, while a method, field, property or event is judged by the type
        // that declares it.
        var owner = symbol as ITypeSymbol ?? symbol.ContainingType;
        var ns = owner?.ContainingNamespace?.ToDisplayString();
        if (ns == null)
        {
            return;
        }

        foreach (var restricted in Namespaces)
        {
            // The added dot limits the match to whole name parts: "SDL" covers SDL and SDL.Video,
            // but not SDLTools.
            if (ns == restricted || ns.StartsWith(restricted + ".", System.StringComparison.Ordinal))
            {
                context.ReportDiagnostic(Diagnostic.Create(Rule, context.Operation.Syntax.GetLocation(), symbol.Name, restricted));
                // Stops at the first match, so an operation gets at most one report.
                return;
            }
        }
    }
}
