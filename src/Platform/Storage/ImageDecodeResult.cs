namespace Kerbly.Platform.Storage;

/// <summary>What <see cref="ImageDecoder"/> produced: an image, or a short reason why there is none.</summary>
public readonly record struct ImageDecodeResult
{
    private ImageDecodeResult(ImageData? image, string? error)
    {
        Image = image;
        Error = error;
    }

    public ImageData? Image { get; }

    /// <summary>Why decoding failed ("file not found", "not an image", "image too large", ...); null on success.</summary>
    public string? Error { get; }

    public bool IsOk => Image != null;

    public static ImageDecodeResult Ok(ImageData image) => new(image, null);

    public static ImageDecodeResult Fail(string error) => new(null, error);
}
