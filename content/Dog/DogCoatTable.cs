using System.Numerics;

namespace Pinecone.Content.Dog;

/// <summary>
/// One coat of the dog: a material of the coat renderers whose colour property "_Color1" holds the main
/// fur colour, by coat index.
/// </summary>
/// <param name="AccountName">The coat text of the account's pet record; its place in the record's list is this index.</param>
/// <param name="DisplayName">The companion's coat name (its <c>coatNames</c> entry).</param>
/// <param name="PortraitFile">File name of the adoption portrait under <see cref="DogCoatTable.PortraitPath"/>.</param>
/// <param name="Color2">Secondary fur colour (muzzle, chest, paws or patches).</param>
public sealed record DogCoat(
    int Index,
    string AccountName,
    string DisplayName,
    string PortraitFile,
    string MaterialName,
    Vector4 Color1,
    Vector4 Color2)
{
    public string PortraitResource => DogCoatTable.PortraitPath + PortraitFile;
}

public static class DogCoatTable
{
    public const string ColorProperty = "_Color1";

    public const string PortraitPath = "DogPortraits438/";

    /// <summary>
    /// Coat 0 is the bright cream coat, which the dog starts with: the polish audit checks that the first
    /// coat renderer's "_Color1" has a red component above 0.85. The town server lists coats in this order.
    /// </summary>
    public static readonly IReadOnlyList<DogCoat> All =
    [
        new(0, "奶金", "奶金幼犬", "cream", "Ziro coat cream", new(0.93f, 0.78f, 0.55f, 1f), new(0.99f, 0.94f, 0.84f, 1f)),
        new(1, "巧克力", "巧克力幼犬", "chocolate", "Ziro coat chocolate", new(0.42f, 0.25f, 0.14f, 1f), new(0.78f, 0.6f, 0.44f, 1f)),
        new(2, "黑白", "黑白幼犬", "black_white", "Ziro coat black and white", new(0.12f, 0.12f, 0.13f, 1f), new(0.95f, 0.95f, 0.93f, 1f)),
    ];
}
