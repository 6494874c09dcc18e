namespace Velk.Engine;

/// <summary>An asset of a bundle or of the packaged resources, resolved when the template was loaded.</summary>
internal sealed class AssetValue(AssetReference reference) : TemplateValue
{
    public AssetReference Reference { get; } = reference;

    public override object? Produce(InstantiationContext context, Action<object?>? setLater) => context.ResolveAsset(Reference);
}
