# The scenes the windowed smoke test draws, one a line.
for name in ["Start", "PhysicsPlayground", "Gallery", "Menu", "MainScene", "InteractionYard", "VillageDoor", "ThirdPerson", "VillageDrive", "VillageFuel", "VillageBag", "VillageCarEntry", "VillageTalk", "VillageFerry"]:
    print(name)
