namespace Tock.Platform.Ads;

/// <summary>What a load asks for. The game asks for nothing in particular: no test devices, keywords or targeting.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
