using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Kestle.Analyzers;

/// <summary>
/// Outside the engine no file may name raylib's or Jitter2's namespaces. The engine keeps their compile
/// assets to itself, so such a name does not resolve there; this rule reads the names themselves and
/// says why they are kept out, instead of leaving a bare "not found".
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayerAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "KST0001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "A raylib or Jitter2 name outside the engine",
        "'{0}' is kept inside the engine: {1}",
        "Layers",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSyntaxNodeAction(Check, SyntaxKind.IdentifierName);
    }

    private static void Check(SyntaxNodeAnalysisContext context)
    {
        var name = (IdentifierNameSyntax)context.Node;
        string? reason = name.Identifier.ValueText switch
        {
            "Raylib_cs" => "raylib stays in the engine's backends; draw, read input and play sound through Kestle.Engine's own types (Camera, MeshRenderer, Runtime.Input, AudioSource)",
            "Jitter2" => "Jitter2 stays in the engine's physics; use Kestle.Engine.Physics (RigidBody, Collider, Runtime.Physics queries) and System.Numerics vectors",
            _ => null,
        };
        // Only the leftmost part of a name is the namespace itself (Jitter2.LinearMath, not Game.Jitter2);
        // the placeholder declarations that let a using of them resolve are not uses.
        bool leftmost = !(name.Parent is QualifiedNameSyntax q && q.Right == name) && !(name.Parent is MemberAccessExpressionSyntax m && m.Name == name);
        if (reason != null && leftmost && name.Parent is not BaseNamespaceDeclarationSyntax)
        {
            context.ReportDiagnostic(Diagnostic.Create(Rule, name.GetLocation(), name.Identifier.ValueText, reason));
        }
    }
}
