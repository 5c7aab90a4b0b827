namespace BuildSite.Game.CrossPromo;

/// <summary>One promoted game of the cross-promotion document.</summary>
public sealed class Cps
{
    public string LoadingCpImage = "";
    public string CpImageCard = "";
    public string CpImageBth = "";
    /// <summary>The game's package name: its store page and the installed check.</summary>
    public string bundleId = "";
    public string GameName = "";
    /// <summary>True marks the game as installed without asking the device.</summary>
    public bool isInstalled;

    public Cps Copy() => (Cps)MemberwiseClone();

    /// <summary>The picture address of a style; empty when that style has none.</summary>
    public string AddressOf(CpType style) => style switch
    {
        CpType.Button => CpImageBth,
        CpType.Card => CpImageCard,
        CpType.LoadingImage => LoadingCpImage,
        _ => "",
    };
}
