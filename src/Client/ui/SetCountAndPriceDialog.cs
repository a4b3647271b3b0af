/// <summary>A count dialog that also shows the price of the count.</summary>
public class SetCountAndPriceDialog : SetCountDialog
{
    public UILabelEx? price;
}
