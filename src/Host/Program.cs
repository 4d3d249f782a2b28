Console.WriteLine($"{Game.GameInfo.Name}: content {Content.DefaultContent.Version}");
