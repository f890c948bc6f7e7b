namespace NextStop.Engine;

/// <summary>What kind of ad an ad unit serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>A banner's size in density-independent points; the smart banner takes the screen's width.</summary>
public readonly record struct AdSize(int Width, int Height, bool FullWidth = false)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static AdSize MediumRectangle { get; } = new(300, 250);

    /// <summary>The smart banner: the full width, 32, 50 or 90 points high by the screen's height.</summary>
    public static AdSize SmartBanner { get; } = new(0, 0, FullWidth: true);

    /// <summary>The height a smart banner takes on a screen this many points high.</summary>
    public static int SmartHeightFor(float screenHeightPoints) => screenHeightPoints <= 400f ? 32 : screenHeightPoints <= 720f ? 50 : 90;
}

/// <summary>Where a banner is anchored on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>An ad request; the builder adds nothing the stand-ins look at.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();

        public Builder AddKeyword(string keyword)
        {
            if (!string.IsNullOrWhiteSpace(keyword)) _keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new(_keywords.ToArray());
    }
}

/// <summary>A load that did not fill, with the SDK's message.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>A show that could not happen, with the SDK's message.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>What a watched rewarded video grants: a type text and an amount.</summary>
public sealed class Reward
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>The result of initialising the primary SDK.</summary>
public sealed class AdInitStatus
{
    internal AdInitStatus(bool ready, string message)
    {
        Ready = ready;
        Message = message;
    }

    public bool Ready { get; }

    public string Message { get; }
}

/// <summary>One request the primary SDK received, kept so that tests and tools can see what was asked for.</summary>
public readonly record struct AdRequestRecord(AdFormat Format, string AdUnitId, AdSize Size, AdPosition Position);
