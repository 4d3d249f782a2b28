// Exits with the code that ServerCommand.Run returns for the arguments.
return Server.ServerCommand.Run(args, Console.Out, Console.Error);
