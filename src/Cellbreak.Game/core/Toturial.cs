/*
 * Steps through the tutorial by hiding one page object and showing its neighbour, so the array
 * needs three pages in reading order. ThirdNext hides the whole canvas instead of a page, then
 * hands over to the game controller's SetInitial.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The three tutorial pages shown on the very first entry.</summary>
public sealed class Toturial : Behaviour
{
    public GameObject[] toturial = Array.Empty<GameObject>();

    public void FirstNext() { toturial[0].SetActive(false); toturial[1].SetActive(true); }
    public void SecondBack() { toturial[0].SetActive(true); toturial[1].SetActive(false); }
    public void SecondNext() { toturial[1].SetActive(false); toturial[2].SetActive(true); }
    public void ThirdBack() { toturial[1].SetActive(true); toturial[2].SetActive(false); }

    public void ThirdNext()
    {
        GamePlayScript.Static.toturialCanvas.Enabled = false;
        Game_Controller.Static.SetInitial();
    }
}
