using Tarn.ContentBuilder.Package;

namespace Tarn.ContentBuilder.Models;

/// <summary>A model's package assets (its template first), what it holds, and the warnings of its import.</summary>
public sealed record ImportedModel(IReadOnlyList<ContentAsset> Assets, ModelSummary Summary, IReadOnlyList<string> Warnings);
