using BuildSite.Platform;

namespace BuildSite.Game.CrossPromo;

/// <summary>The downloaded pictures of one promoted game; each is empty until its download completes.</summary>
public sealed class CPImages
{
    public Texture? LoadingCpImage;
    public Texture? CpImageCard;
    public Texture? CpImageBth;

    public Texture? Get(CpType style) => style switch
    {
        CpType.Button => CpImageBth,
        CpType.Card => CpImageCard,
        CpType.LoadingImage => LoadingCpImage,
        _ => null,
    };

    public void Set(CpType style, Texture? picture)
    {
        switch (style)
        {
            case CpType.Button: CpImageBth = picture; break;
            case CpType.Card: CpImageCard = picture; break;
            case CpType.LoadingImage: LoadingCpImage = picture; break;
        }
    }
}
