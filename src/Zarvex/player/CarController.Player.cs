namespace Zarvex;

public partial class CarController
{
    /// <summary>Puts the player into this car (gets or creates the player controller); the player may leave it again.</summary>
    public void EnterInCar()
    {
        var player = PlayerController.GetOrCreatePlayerController();
        if (player != null) player!.EnterInCar(this);
    }

    /// <summary>Lets the player leave the car they sit in, when they entered it on foot.</summary>
    public void ExitFromCar()
    {
        var player = PlayerController.Instance;
        if (player != null) player!.ExitFromCar();
    }
}
