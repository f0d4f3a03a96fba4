/*
 * Ties one web reader's lifetime to its engine's.
 */
namespace Orvel;

public sealed partial class Engine
{
    private WebReaderState m_web = null!;

    /// <summary>The web reader.</summary>
    public WebReaderState Web => m_web;

    partial void InitWeb()
    {
        m_web = new WebReaderState(this);
    }

    partial void DisposeWeb()
    {
        // Cancels running reads; later ones end with an error.
        m_web.Dispose();
    }
}
