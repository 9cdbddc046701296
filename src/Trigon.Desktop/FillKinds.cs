namespace Trigon.Desktop;

/// <summary>What a quad's pixels are, for the windowed summary's count of pixels filled per frame.</summary>
internal enum FillKind
{
    /// <summary>The backdrop layer's clouds and feature (when composed), the stars and the passing decorations behind play.</summary>
    Background,

    /// <summary>The margin around a picture's shape that only its glow fills, additive sparks and a hit's flash.</summary>
    Glow,

    /// <summary>The world's sprites and the UI's images, shapes without their glow.</summary>
    Sprites,

    /// <summary>Letters, in the world and the UI.</summary>
    Text,
}

internal static class FillKinds
{
    public const int Count = 4;

    /// <summary>The summary's names, by kind.</summary>
    public static readonly string[] Names = ["fillBackground", "fillGlow", "fillSprites", "fillText"];
}
